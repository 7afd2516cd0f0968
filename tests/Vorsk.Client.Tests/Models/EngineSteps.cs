/*
 * Advances an engine by a number of frames; zero does nothing.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Client.Tests.Models;

internal static class EngineSteps
{
    public static void Steps(this EngineLoop engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }
}
