/*
 * Checks two containers: DoubleArray, a two-dimensional view over one flat buffer that is reused
 * across sizes, and ObjPool, which moves objects between its used and pools collections.
 */
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Foundation;

public class ContainerTests
{
    [Fact]
    public void DoubleArray_keeps_its_buffer_when_shrinking_and_clears_only_used_cells()
    {
        var a = new DoubleArray<int>(3, 4, 20);
        Assert.Equal(12, a.length);
        Assert.Equal(20, a.length_container);

        a.SetAsNew(5, 5);
        var big = a.array;
        Assert.Equal(25, big!.Length);
        for (int i = 0; i < 25; i++)
            big[i] = 7;

        // Four cells fit the buffer of 25, so it is kept and only the first four are cleared; the
        // fifth still holds 7.
        a.SetAsNew(2, 2);
        Assert.Same(big, a.array);
        Assert.Equal([0, 0, 0, 0, 7], big.Take(5));
        Assert.Equal(0, a.GetLength(2));
        Assert.Equal(2, a.GetLength(1));
    }

    [Fact]
    public void DoubleArray_checks_only_the_flat_index()
    {
        var a = new DoubleArray<int>(3, 4, 0);
        a[1, 1] = 5;
        using var log = new LogCapture();

        // The flat index is row times 4 plus column, so (0, 5) lands on cell [1, 1]. Only (2, 4),
        // which gives 12, and (-1, 0), which gives -4, leave the 12 cells and are logged.
        Assert.Equal(5, a.Get(0, 5));
        Assert.Empty(log.Errors);

        Assert.Equal(0, a.Get(2, 4));
        Assert.False(a.Set(-1, 0, 9));
        Assert.Equal(
            ["获取数据时出错，超出索引，长度为12,索引为12,idx1 = 2,idx2 = 4", "设置数据时出错，超出索引，长度为12,索引为-4,idx1 = -1,idx2 = 0"],
            log.Errors);
    }

    [Fact]
    public void ObjPool_reuses_in_first_handed_order_and_ignores_strangers()
    {
        var pool = new ObjPool<List<int>>(10);
        var first = pool.Get();
        var second = pool.Get();
        // This list was not handed out by the pool, so returning it adds nothing.
        pool.Return(new List<int>());
        Assert.Empty(pool.pools);

        pool.ReturnAll();
        Assert.Empty(pool.used);
        Assert.Same(first, pool.Get());
        Assert.Same(second, pool.Get());
        Assert.Equal(2, pool.used.Count);

        pool.Return(first);
        Assert.Same(first, pool.Get());
        pool.Clean();
        Assert.Empty(pool.used);
        Assert.Empty(pool.pools);
    }
}
