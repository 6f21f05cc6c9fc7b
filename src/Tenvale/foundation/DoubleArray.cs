using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// A two-dimensional grid stored flat and row-major in one buffer whose capacity survives a resize,
/// so scratch grids can be reused without allocating.
/// </summary>
public class DoubleArray<T>
{
    public T[]? array;
    public int length;
    public int length_container;

    public int Length1 { get; set; }

    public int Length2 { get; set; }

    public DoubleArray()
    {
    }

    public DoubleArray(int len1, int len2, int default_count)
    {
        length_container = default_count;
        SetAsNew(len1, len2);
    }

    /// <summary>Resizes to len1 × len2 and clears the used cells; allocates only when the capacity is too small.</summary>
    public DoubleArray<T> SetAsNew(int len1, int len2)
    {
        Length1 = len1;
        Length2 = len2;
        length = len1 * len2;
        if (length_container < length)
        {
            length_container = length;
            array = new T[length];
        }
        else
        {
            array ??= new T[length_container];
            Array.Clear(array, 0, length);
        }
        return this;
    }

    public T Get(int idx1, int idx2)
    {
        int flat = idx2 + idx1 * Length2;
        if (flat >= 0 && flat < length)
            return array![flat];
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "获取数据时出错，超出索引，长度为{0},索引为{1},idx1 = {2},idx2 = {3}", length, flat, idx1, idx2));
        return default!;
    }

    public bool Set(int idx1, int idx2, T val)
    {
        int flat = idx2 + idx1 * Length2;
        if (flat >= 0 && flat < length)
        {
            array![flat] = val;
            return true;
        }
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "设置数据时出错，超出索引，长度为{0},索引为{1},idx1 = {2},idx2 = {3}", length, flat, idx1, idx2));
        return false;
    }

    public T this[int idx1, int idx2]
    {
        get => Get(idx1, idx2);
        set => Set(idx1, idx2, value);
    }

    public void Clear() => SetAsNew(Length1, Length2);

    public int GetLength(int idx) => idx switch
    {
        0 => Length1,
        1 => Length2,
        _ => 0,
    };
}
