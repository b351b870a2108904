using System.Collections;
using Engine.Core;
using Engine.Tasks;

namespace LuaBinding.EngineModules;

/// <summary>
/// Frame tasks for scripts: a C# frame-stepped task handed to a script (such as
/// <c>SaveChat.Instance:LoadTxt()</c>) runs on a behaviour; a coroutine can then wait for it with
/// <c>coroutine.www(task)</c>.
/// </summary>
public static class TaskModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<FrameTask>("Engine.FrameTask")
            .StaticMethod<Behaviour?, object?, FrameTask>("Start", (runner, routine) =>
            {
                if (runner == null)
                {
                    throw new LuaArgumentException("bad argument #1 to 'Engine.FrameTask.Start' (behaviour expected, got nil)");
                }

                return runner.StartTask(routine as IEnumerator
                    ?? throw new LuaArgumentException("bad argument #2 to 'Engine.FrameTask.Start' (frame-stepped task expected)"));
            })
            .Property("isDone", t => t.IsDone)
            .Property("wasStopped", t => t.WasStopped)
            .Method("Stop", t => t.Stop())
            .Register();
    }
}
