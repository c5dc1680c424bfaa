using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Hosting;

public sealed partial class EngineHost
{
    // The object model's phases hang on the host's events; a fresh host resets their queues.
    static EngineHost()
    {
        IntegrateScenes += SceneManagement.Scenes.IntegratePending;
        RunTimedCalls += TimedCalls.RunDue;
        RunRoutines += RoutineRunner.ResumeDue;
        RunEndOfFrameRoutines += RoutineRunner.ResumeEndOfFrame;
        ResetState += TimedCalls.Reset;
        ResetState += RoutineRunner.Reset;
        ResetState += ObjectCopier.Reset;
        ResetState += Assets.Resources.Reset;
    }
}
