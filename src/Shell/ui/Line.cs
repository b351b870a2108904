using Engine.Platform;

namespace Helper;

/// <summary>
/// A solid or dashed polyline in world space, drawn every frame by <see cref="DrawLines"/> from its
/// last successful commit until cleared. Setters re-commit only on a change; points are compared by
/// array object, so changing a point in place needs a new array to be seen.
/// </summary>
public class Line
{
    private static readonly Vector3[] _defaultPoints = [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f)];

    private LineType _type;
    private Vector3[] _points;
    private float _length;
    private Vector3 _dir;
    private Vector3 _next;
    private Vector3 _cur;
    private bool _capLogged;

    /// <summary>Dash ends one dashed line emits per frame at most: a tiny dash over a huge span would otherwise fill memory.</summary>
    internal const int MaxDashVertices = 4096;

    public Line()
    {
        _type = LineType.Normal;
        _points = _defaultPoints;
        _length = 1f;
        Commit();
    }

    public Line(LineType type, Vector3[] points, float length)
    {
        _type = type;
        _points = points;
        _length = length;
        Commit();
    }

    public void SetType(LineType type)
    {
        if (type != _type)
        {
            _type = type;
            Commit();
        }
    }

    public void SetPoints(Vector3[] points)
    {
        if (!ReferenceEquals(points, _points))
        {
            _points = points;
            Commit();
        }
    }

    public void SetLength(float length)
    {
        if (length != _length)
        {
            _length = length;
            Commit();
        }
    }

    public float GetLength() => _length;

    public void Clear() => DrawLines.Instance.Clear(this);

    private void Commit()
    {
        if (_points is null || _points.Length < 2)
        {
            Log.Error("Points' length can't less than 2!");
            return;
        }

        Action action;
        switch (_type)
        {
            case LineType.Normal:
                action = DrawSolid;
                break;
            case LineType.Dashed:
                if (_length <= 0f)
                {
                    Log.Error("Length can't less than 0 in dashed mode!");
                    return;
                }

                action = DrawDashed;
                break;
            default:
                return;
        }

        DrawLines.Instance.Draw(this, action);
    }

    private void DrawSolid()
    {
        var points = _points;
        for (var i = 0; i < points.Length - 1; i++)
        {
            DrawLines.Emit(points[i]);
            DrawLines.Emit(points[i + 1]);
        }
    }

    private void DrawDashed()
    {
        var points = _points;
        var dashes = 0;
        for (var i = 0; i < points.Length - 1; i++)
        {
            var from = points[i];
            var to = points[i + 1];
            _cur = from;
            _dir = (to - from).Normalized;
            DrawLines.Emit(_cur);
            var span = Vector3.Distance(to, from);
            while (true)
            {
                _next = _cur + (_dir * _length);
                if (!(Vector3.Distance(_next, from) < span))
                {
                    break;
                }

                if (dashes == MaxDashVertices)
                {
                    // The rest of the line keeps its ends, not its dashes.
                    if (!_capLogged)
                    {
                        _capLogged = true;
                        Log.Warning($"A dashed line with dashes of {_length} needs more than {MaxDashVertices} dash ends: it is drawn with the first {MaxDashVertices} only.");
                    }

                    break;
                }

                dashes++;

                // Far from the origin a tiny dash no longer changes a float: the walk would never end.
                if (_next.x == _cur.x && _next.y == _cur.y && _next.z == _cur.z)
                {
                    break;
                }

                DrawLines.Emit(_next);
                _cur = _next;
            }

            DrawLines.Emit(to);
        }
    }

    public override string ToString() => $"Helper.Line({_type}, {_points?.Length ?? 0} points, length {_length})";
}
