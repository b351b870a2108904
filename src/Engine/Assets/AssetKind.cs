namespace Engine.Assets;

/// <summary>The kind byte of one bundle entry. The numbers are part of the file format: never renumber.</summary>
public enum AssetKind : byte
{
    /// <summary>UTF-8 text; loads as a <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>Raw bytes; loads as a <see cref="TextAsset"/> whose bytes are the payload.</summary>
    Bytes = 2,

    /// <summary>A PNG image; loads as a <see cref="Engine.Rendering.Texture2D"/>.</summary>
    Texture = 3,

    /// <summary>A WAV or OGG file; loads as an <see cref="Engine.Audio.AudioClip"/>.</summary>
    Audio = 4,

    /// <summary>A prefab's JSON; loads as a <see cref="PrefabAsset"/>.</summary>
    Prefab = 5,

    /// <summary>A material's JSON; loads as an <see cref="Engine.Rendering.Material"/>.</summary>
    Material = 6,

    /// <summary>A sprite: rectangle, pivot and pixels-per-unit, then the texture's PNG.</summary>
    Sprite = 7,
}
