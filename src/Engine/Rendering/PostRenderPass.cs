using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The "post render" stage: each enabled camera in ascending depth has rendered, so the behaviours on
/// its object get OnPostRender with GL lines projected by that camera (none beside a disabled camera);
/// behaviours on objects without a camera follow, their lines seen through the main camera, as
/// before cameras drew on their own.
/// </summary>
internal static class PostRenderPass
{
    private static readonly List<Camera> Order = new();

    internal static void Run()
    {
        var list = World.Lists[(int)LifecycleKind.OnPostRender];
        list.Compact();
        var n = list.Count;
        if (n == 0)
        {
            return;
        }

        Order.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (EngineObject.IsAlive(camera) && camera.IsActiveAndEnabled)
            {
                // Insertion keeps cameras of equal depth in the order they were enabled.
                var at = Order.Count;
                while (at > 0 && Order[at - 1].Depth > camera.Depth)
                {
                    at--;
                }

                Order.Insert(at, camera);
            }
        }

        try
        {
            foreach (var camera in Order)
            {
                GL.RenderingCamera = camera;
                for (var i = 0; i < n; i++)
                {
                    if (list[i] is { } b && ReferenceEquals(b._gameObject, camera._gameObject))
                    {
                        Call(b);
                    }
                }
            }

            GL.RenderingCamera = null;
            for (var i = 0; i < n; i++)
            {
                if (list[i] is { } b && !OnCamera(b))
                {
                    Call(b);
                }
            }
        }
        finally
        {
            GL.RenderingCamera = null;
            Order.Clear();
        }
    }

    // A behaviour beside a camera runs only when that camera renders: a disabled camera renders nothing.
    private static bool OnCamera(Behaviour b) => b._gameObject?.GetComponent<Camera>() is not null;

    private static void Call(Behaviour b)
    {
        // A behaviour disabled by an earlier one this pass is skipped, as in every other phase.
        if (!b._live)
        {
            return;
        }

        try
        {
            b.OnPostRender();
        }
        catch (Exception e)
        {
            Lifecycle.Report(e, b, "OnPostRender");
        }
        finally
        {
            GL.EndPass();
        }
    }
}
