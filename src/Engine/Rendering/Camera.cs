using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking down −z at its transform's position: it maps world points to
/// screen pixels (origin bottom left) and back. <see cref="Main"/> is the first enabled camera
/// tagged "MainCamera"; a camera of the UI is found by its tag (e.g. "UICamera").
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public bool Orthographic { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live)
            {
                if (!c.IsDestroyed && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Live;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The world point as screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        var unitsPerPixel = PixelHeight == 0 ? 1f : (2f * OrthographicSize) / PixelHeight;
        return new Vector3(
            ((world.x - eye.x) / unitsPerPixel) + (PixelWidth / 2f),
            ((world.y - eye.y) / unitsPerPixel) + (PixelHeight / 2f),
            world.z - eye.z);
    }

    /// <summary>The screen point (z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Transform.Position;
        var unitsPerPixel = PixelHeight == 0 ? 1f : (2f * OrthographicSize) / PixelHeight;
        return new Vector3(
            eye.x + ((screen.x - (PixelWidth / 2f)) * unitsPerPixel),
            eye.y + ((screen.y - (PixelHeight / 2f)) * unitsPerPixel),
            eye.z + screen.z);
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
}
