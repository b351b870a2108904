using Engine.Core;

/// <summary>An editor-only marker: a wire cube in the editor's scene view; it draws nothing at run time.</summary>
public class CubeClass : Behaviour
{
    public float size = 5f;
    public Color color = Color.Blue;
}
