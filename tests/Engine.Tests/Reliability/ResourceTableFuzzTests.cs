using Engine.Assets;
using Reliability;

namespace Engine.Tests.Reliability;

/// <summary>
/// Damaged <c>ResManifest.bin</c> files: reading gives a table whose every bundle file stays inside the
/// bundle folder, or a <see cref="ResourceTableFormatException"/>; nothing else escapes, and the
/// allocation is in proportion to the file.
/// </summary>
public sealed class ResourceTableFuzzTests
{
    private const int Cases = 4000;

    public static TheoryData<int> Seeds => [21, 22, 23];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void DamagedTableIsReadWhollyOrRefusedWithItsOwnError(int seed)
    {
        var valid = Sample().ToArray();

        Fuzz.Run(seed, Cases, m => (m.Mutate(valid, out var what), what), file =>
        {
            ResourceTable? table = null;
            Fuzz.WithinAllocation(file.Length * 16L + 64 * 1024, () =>
            {
                try
                {
                    table = ResourceTable.Read(file);
                }
                catch (ResourceTableFormatException)
                {
                    // The table's own refusal: the loader falls back to the bundles it knows.
                }
            });

            if (table == null)
            {
                return;
            }

            foreach (var (asset, bundle) in table.Entries)
            {
                Assert.False(string.IsNullOrEmpty(asset));
                Assert.False(Path.IsPathRooted(bundle), bundle);
                Assert.DoesNotContain("..", bundle.Split('/'));
            }

            // A table read is a table that writes back to the same bytes.
            Assert.Equal(file, table.ToArray());
        });
    }

    private static ResourceTable Sample()
    {
        var table = new ResourceTable();
        table.Set("ui_login", "ui/login.ab");
        table.Set("icon_gold", "icons");
        table.Set("图标", "icons");
        table.Set("title/title.prefab", "title");
        table.Set("sample/welcome.txt", "sample/texts.ab");
        return table;
    }
}
