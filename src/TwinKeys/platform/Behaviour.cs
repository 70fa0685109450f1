using System.Collections;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Platform;

/// <summary>
/// Logic attached to the scene. The engine calls <see cref="Start"/> once, then every frame
/// <see cref="Update"/>, every 50 Hz step <see cref="FixedUpdate"/> and every GUI pass <see cref="OnGUI"/>.
/// </summary>
public abstract class Behaviour
{
    private Engine? engine;

    /// <summary>The engine that drives this behaviour; set when it is added.</summary>
    public Engine Engine => engine ?? throw new InvalidOperationException("the behaviour is not attached to an engine");

    protected InputState Input => Engine.Input;
    protected Application Application => Engine.Application;
    protected IPreferenceStore PlayerPrefs => Engine.Prefs;
    protected ILog Log => Engine.Log;
    protected SceneGraph Scene => Engine.Scene;

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void OnGUI()
    {
    }

    /// <summary>
    /// The window changed size (<see cref="Application.ScreenWidth"/>, <see cref="Application.ScreenHeight"/>):
    /// called at the start of the next frame, before its input is handled or anything is drawn.
    /// </summary>
    public virtual void OnScreenResized()
    {
    }

    /// <summary>Runs <paramref name="routine"/> up to its first wait now; it resumes on the main thread later.</summary>
    public void StartCoroutine(IEnumerator routine) => Engine.Scheduler.Start(routine);

    internal void Attach(Engine e) => engine = e;
}
