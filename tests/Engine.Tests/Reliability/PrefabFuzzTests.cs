/*
 * Mutates one valid prefab text many times per seed and instantiates each result under an
 * allocation cap. A case ends either with a root object, which is destroyed again, or with a
 * PrefabException, after which the scene's root count must be unchanged. All cases share the one
 * scene, so each must leave the count as it found it for the next.
 */
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Tests.Infrastructure;
using Reliability;

namespace Engine.Tests.Reliability;

/// <summary>
/// Damaged prefab descriptions: instantiating gives a tree or a <see cref="PrefabException"/> that leaves
/// nothing behind; nothing else escapes, and the allocation is in proportion to the description.
/// </summary>
public sealed class PrefabFuzzTests : EngineTest
{
    private const int Cases = 1500;

    /// <summary>
    /// Mixes the spellings the format allows, so that mutations hit more parsing paths: components
    /// as a bare string or an object, vectors as arrays or x/y/z objects, colours as hex text or
    /// numbers, a reference to a child, and non-ASCII text.
    /// </summary>
    private const string Screen = """
        {
          "name": "Screen", "tag": "Dialog", "layer": 5,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40], "pivot": [0.5, 1] },
          "components": [ "Canvas", { "type": "CanvasGroup", "fields": { "alpha": 0.5, "interactable": true } } ],
          "children": [
            { "name": "Progress", "rectTransform": { "anchoredPosition": [10, -5], "sizeDelta": [600, 24], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
              "components": [ { "type": "Slider", "fields": { "maxValue": 100, "value": 40, "fillRect": { "ref": "Progress/Fill" } } } ],
              "children": [
                { "name": "Fill", "rectTransform": {}, "components": [ { "type": "Image", "fields": { "color": "#80FF8080", "type": "Filled" } } ] },
                { "name": "Hidden", "active": false, "transform": { "position": [1, 2, 3], "scale": { "x": 1, "y": 2, "z": 3 } } }
              ] },
            { "name": "Tip", "rectTransform": {}, "components": [ { "type": "Text", "enabled": true, "fields": { "content": "正在更新", "fontSize": 22, "color": [1, 0, 0, 1] } } ] }
          ]
        }
        """;

    public static TheoryData<int> Seeds => [31, 32];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void DamagedDescriptionBuildsATreeOrFailsWithItsOwnErrorAndLeavesNothing(int seed)
    {
        var before = RootCount();
        // The undamaged text must build first, and its tree stays in the scene, so the baseline
        // for refused cases is the count that includes it.
        Assert.NotNull(Prefab.Instantiate(Screen));
        var valid = RootCount();

        Fuzz.Run(seed, Cases, m => (m.MutateText(Screen, out var what), what), json =>
        {
            GameObject? root = null;
            // 64 bytes for each UTF-8 byte plus a flat 4 MB: a 1,000-byte text may cost 64,000 +
            // 4,194,304 bytes.
            var allocation = 64L * System.Text.Encoding.UTF8.GetByteCount(json) + 4 * 1024 * 1024;
            Fuzz.WithinAllocation(allocation, () =>
            {
                try
                {
                    root = Prefab.Instantiate(new PrefabAsset("fuzz", json));
                }
                catch (PrefabException)
                {
                    // The loader's own refusal; the scene must be as it was.
                }
            });

            if (root == null)
            {
                Assert.Equal(valid, RootCount());
                return;
            }

            // Without this, a later refused case would count this tree as its own leftover.
            EngineObject.DestroyImmediate(root);
        });

        // Proves that the count reacts to a built tree; otherwise the equality check above would
        // show nothing.
        Assert.True(valid > before);
    }

    private static int RootCount() => Scene.AllRoots.Count;
}
