using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A sprite (or, without one, a plain quad of <see cref="Color"/> and <see cref="Size"/> world units) standing
/// in the world at its transform, drawn through the main camera (or the first enabled camera when none is
/// tagged "MainCamera") right after the frame is cleared. Renderers draw in ascending
/// <see cref="SortingOrder"/>; equal orders keep the order they were enabled in.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> Live = new();
    private static readonly List<MeshRenderer> Order = new();

    /// <summary>Higher orders draw later, so in front.</summary>
    public int SortingOrder { get; set; }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The quad's size in world units when there is no sprite (a sprite's own size is its pixels ÷ pixels per unit).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The enabled renderers in the order they draw.</summary>
    public static IReadOnlyList<MeshRenderer> DrawOrder()
    {
        Order.Clear();
        foreach (var r in Live)
        {
            if (!r.IsDestroyed && r.IsActiveAndEnabled)
            {
                // Insertion after every renderer of the same order keeps the sort stable.
                var at = Order.Count;
                while (at > 0 && Order[at - 1].SortingOrder > r.SortingOrder)
                {
                    at--;
                }

                Order.Insert(at, r);
            }
        }

        return Order;
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    public override void OnDisable() => Live.Remove(this);

    public override void OnDestroy() => Live.Remove(this);

    internal static void DrawAll(IGraphics graphics)
    {
        if (Live.Count == 0)
        {
            return;
        }

        var camera = ViewCamera();
        if (camera is null)
        {
            return;
        }

        foreach (var r in DrawOrder())
        {
            try
            {
                r.Draw(graphics, camera);
            }
            catch (Exception e)
            {
                Engine.Platform.Log.Exception(e, $"drawing \"{r.GameObject.HierarchyPath}\"");
            }
        }

        Order.Clear();
    }

    private static Camera? ViewCamera()
    {
        if (Camera.Main is { } main && main.IsActiveAndEnabled)
        {
            return main;
        }

        Camera? first = null;
        foreach (var c in Camera.AllCameras)
        {
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (first is null || c.Depth < first.Depth))
            {
                first = c;
            }
        }

        return first;
    }

    private void Draw(IGraphics graphics, Camera camera)
    {
        var color = Color.Clamped;
        if (color.a <= 0f)
        {
            return;
        }

        var scale = Transform.LossyScale;
        Vector2 size;
        Vector2 pivot;
        if (Sprite is { } sprite)
        {
            var ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
            size = new Vector2(sprite.Rect.width / ppu, sprite.Rect.height / ppu);
            pivot = sprite.Pivot;
        }
        else
        {
            size = Size;
            pivot = Vector2.Half;
        }

        var w = size.x * MathF.Abs(scale.x);
        var h = size.y * MathF.Abs(scale.y);
        var origin = Transform.Position;
        var min = camera.WorldToScreenPoint(new Vector3(origin.x - (w * pivot.x), origin.y - (h * pivot.y), origin.z));
        var max = camera.WorldToScreenPoint(new Vector3(origin.x + (w * (1f - pivot.x)), origin.y + (h * (1f - pivot.y)), origin.z));
        var dest = Rect.MinMaxRect(min.x, min.y, max.x, max.y);
        if (dest.width <= 0f || dest.height <= 0f)
        {
            return;
        }

        if (Sprite is { } s)
        {
            var tex = s.Texture;
            var uv = new Rect(s.Rect.x / tex.Width, s.Rect.y / tex.Height, s.Rect.width / tex.Width, s.Rect.height / tex.Height);
            graphics.DrawTexture(tex, uv, dest, color);
        }
        else
        {
            graphics.FillRect(dest, color);
        }
    }
}
