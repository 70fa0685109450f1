// The end-to-end tests of a run share its display, pointer and sound server: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
