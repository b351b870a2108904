using Engine.Loop;
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>
/// A button that repeats its click while held: at once, then every <see cref="reactInterval"/> seconds of real time
/// (or once per press with <see cref="reactOnce"/>). A press that has repeated does not click again on release.
/// </summary>
public class ConsecutiveReactButton : Button
{
    public UIEvent onPointerDown = new();
    public UIEvent onPointerUp = new();
    public UIEvent onPointerExit = new();
    public bool reactOnce;
    public float reactInterval = 0.1f;

    private bool _isReacted;
    private bool _isInsideBtn;
    private float _lastReactTime;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _isReacted = false;
        _isInsideBtn = true;
        onPointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPointerUp?.Invoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _isReacted = false;
        _isInsideBtn = false;
        onPointerExit?.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_isInsideBtn && !_isReacted)
        {
            base.OnPointerClick(eventData);
        }
    }

    public override void Update()
    {
        if (!_isInsideBtn || !IsPressed() || !IsInteractable() || (reactOnce && _isReacted))
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (now - _lastReactTime > reactInterval)
        {
            _isReacted = true;
            _lastReactTime = now;
            OnClick.Invoke();
        }
    }
}
