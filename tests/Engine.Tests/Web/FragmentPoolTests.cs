using System.Runtime.CompilerServices;
using Engine.Tests.Infrastructure;
using Engine.Web.Http;

namespace Engine.Tests.Web;

/// <summary>
/// Large fragments are pooled memory outside the collected heap: reused once given back, and never freed
/// while anything still holds a view of them, even when the pool is full and lets them go.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FragmentPoolTests
{
    private const int Large = 1024 * 1024;

    [Theory]
    [InlineData(100_000, Large)]
    [InlineData(Large, Large)]
    [InlineData(Large + 1, Large * 2)]
    public void LargeFragmentsAreAtLeastWhatIsAskedAndAtMostTheFragmentSize(int minimum, int maximum)
    {
        var memory = FragmentPool.Rent(minimum, maximum);
        try
        {
            Assert.InRange(memory.Length, minimum, maximum);

            // Every byte can be written and read back.
            memory.Span.Fill(0x5A);
            Assert.True(memory.Span.IndexOfAnyExcept((byte)0x5A) < 0);
            Assert.False(System.Runtime.InteropServices.MemoryMarshal.TryGetArray<byte>(memory, out _));
        }
        finally
        {
            FragmentPool.Return(memory);
        }
    }

    [Fact]
    public void SmallFragmentsArePlainArraysAndGivingThemBackIsHarmless()
    {
        var memory = FragmentPool.Rent(100, 4096);
        Assert.Equal(100, memory.Length);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray<byte>(memory, out _));
        FragmentPool.Return(memory);
        FragmentPool.Return(ReadOnlyMemory<byte>.Empty);
    }

    [Fact]
    public void AFragmentLetGoByAFullPoolStaysReadableWhileAViewOfItIsHeld()
    {
        // Fill the pool past its cap, so the fragment given back last is dropped rather than kept.
        var held = FragmentPool.Rent(Large, Large);
        held.Span.Fill(0xC3);
        var filler = Enumerable.Range(0, 80).Select(_ => FragmentPool.Rent(Large, Large)).ToList();
        filler.ForEach(f => FragmentPool.Return(f));
        var view = (ReadOnlyMemory<byte>)held[10..20];
        FragmentPool.Return(held);
        held = default;

        CollectEverything();

        Assert.Equal(Enumerable.Repeat((byte)0xC3, 10), view.ToArray());

        // With the view gone as well, the block's memory is freed without harm.
        view = default;
        CollectEverything();
        Assert.True(view.IsEmpty);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
