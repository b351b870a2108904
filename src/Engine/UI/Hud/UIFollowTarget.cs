using Engine.Core;
using Engine.Foundation;
using Engine.Rendering;

namespace Engine.UI.Hud;

/// <summary>
/// Keeps a UI element over a scene object: every late update the target's position is taken through
/// <see cref="GameCamera"/> (the main camera when unset) to the screen, moved by <see cref="Offset"/>
/// (screen pixels), and the element's pivot is put there. Canvases' world space is screen pixels, so
/// the result does not depend on the canvas scaler. With <see cref="HideWhenOffScreen"/> the element's
/// children and its own graphics are switched off while the target is behind the camera or outside
/// the screen, and back on (only those it switched off) when it can be seen again.
/// </summary>
public sealed class UIFollowTarget : Behaviour
{
    private readonly List<GameObject> _hiddenChildren = new();
    private readonly List<Graphic> _hiddenGraphics = new();
    private bool _visible = true;

    public Transform? Target { get; set; }

    public Camera? GameCamera { get; set; }

    public Vector2 Offset { get; set; }

    public bool HideWhenOffScreen { get; set; } = true;

    /// <summary>False while the element's children are hidden because the target cannot be seen.</summary>
    public bool IsVisible => _visible;

    public override void LateUpdate() => UpdatePosition();

    /// <summary>Places the element now (a script that just moved the target need not wait for the late update).</summary>
    public void UpdatePosition()
    {
        var target = Target;
        var camera = EngineObject.IsAlive(GameCamera) ? GameCamera : Camera.Main;
        if (!EngineObject.IsAlive(target) || camera is null)
        {
            SetVisible(false);
            return;
        }

        var screen = camera.WorldToScreenPoint(target!.Position);
        var onScreen = screen.z >= 0f && screen.x >= 0f && screen.x <= camera.PixelWidth && screen.y >= 0f && screen.y <= camera.PixelHeight;
        SetVisible(onScreen || !HideWhenOffScreen);
        if (!_visible)
        {
            return;
        }

        var z = Transform.Position.z;
        var placed = new Vector3(screen.x + Offset.x, screen.y + Offset.y, z);
        if (Transform.Position != placed)
        {
            Transform.Position = placed;
        }
    }

    public override void OnDisable() => SetVisible(true);

    private void SetVisible(bool visible)
    {
        if (visible == _visible)
        {
            return;
        }

        _visible = visible;
        if (!visible)
        {
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i).GameObject;
                if (child.ActiveSelf)
                {
                    child.SetActive(false);
                    _hiddenChildren.Add(child);
                }
            }

            foreach (var graphic in GameObject.GetComponents<Graphic>())
            {
                if (graphic.Enabled)
                {
                    graphic.Enabled = false;
                    _hiddenGraphics.Add(graphic);
                }
            }

            return;
        }

        foreach (var child in _hiddenChildren)
        {
            if (EngineObject.IsAlive(child))
            {
                child.SetActive(true);
            }
        }

        foreach (var graphic in _hiddenGraphics)
        {
            if (EngineObject.IsAlive(graphic))
            {
                graphic.Enabled = true;
            }
        }

        _hiddenChildren.Clear();
        _hiddenGraphics.Clear();
    }
}
