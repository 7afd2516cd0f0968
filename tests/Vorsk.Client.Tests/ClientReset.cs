/*
 * Clears the client's process-wide state in one call: it stops the recorders, empties the path
 * cache, drops the singletons, then clears the static hooks and registries and turns logging back
 * on.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests;

/// <summary>Forgets every process-wide piece of the client so a test starts a fresh one.</summary>
public static class ClientReset
{
    public static void All()
    {
        // These calls work through Instance, so they come before DestroyInstance drops the
        // objects.
        UserRecord.Instance.Stop();
        ChatRecord.Instance.Stop();
        AssetPathCache.Instance.Clear();
        UserRecord.DestroyInstance();
        ChatRecord.DestroyInstance();
        AssetPathCache.DestroyInstance();
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        ScriptManager.DestroyInstance();
        AssetManager.DestroyInstance();
        AssetCacheManager.DestroyInstance();
        NetManager.DestroyInstance();
        AoiManager.DestroyInstance();
        AudioManager.DestroyInstance();
        UIManager.DestroyInstance();
        SdkHelper.DestroyInstance();
        VoiceManager.DestroyInstance();
        MaterialManager.DestroyInstance();
        // Static delegates outlive the singletons and could still reach a previous test's objects.
        AppInterface.StartRoutine = null;
        AppInterface.StopRoutine = null;
        AppInterface.AddComponent = null;
        AppDelegate.Trace = null;
        HostClassRegistry.Clear();
        CrashReporter.Shutdown();
        Log.Enabled = true;
    }
}
