namespace VorskClient;

/// <summary>
/// The running host activity: the platform layer the client is embedded in. Besides these two standard
/// members, the platform methods the client calls by name (login, payment, device queries, dialogs) are
/// public instance methods of the implementing class whose names and parameter types (<see cref="string"/>,
/// <see cref="int"/>, <see cref="bool"/>) match the call; <see cref="GameTool.CallAndroidFunc(string, object[])"/>
/// selects them by name and signature.
/// </summary>
public interface IHostActivity
{
    /// <summary>Queues <paramref name="runnable"/> on the activity's UI thread and returns at once.</summary>
    void RunOnUiThread(Action runnable);

    /// <summary>The activity's window.</summary>
    IHostWindow GetWindow();
}
