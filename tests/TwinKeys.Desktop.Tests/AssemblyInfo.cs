// The end-to-end tests share one display, one pointer and one sound server: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
