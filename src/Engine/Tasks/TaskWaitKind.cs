/*
 * Selects the test FrameTask.IsReady applies to a waiting routine.
 */
namespace Engine.Tasks;

internal enum TaskWaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
    Realtime,
    Until,
    While,
    Task,
    Operation,
}
