using Corvane.Engine.Assets;

namespace Corvane.Engine.Ui;

public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

/// <summary>Which colour channels a draw writes: bits for red, green, blue and alpha.</summary>
[Flags]
public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>
/// Shared copies of materials with stencil state, so every graphic at one mask depth draws with the
/// same material (and batches). Each <see cref="Add"/> takes a reference that <see cref="Remove"/> gives back.
/// The stencil state is kept as material properties that the window backend reads.
/// </summary>
public static class StencilMaterial
{
    public const string StencilRef = "_Stencil", Op = "_StencilOp", Comp = "_StencilComp",
        ReadMask = "_StencilReadMask", WriteMask = "_StencilWriteMask", ColorMask = "_ColorMask";

    sealed class Entry
    {
        public required Material Base, Custom;
        public int Stencil, ReadMaskValue, WriteMaskValue, Count;
        public StencilOp Operation;
        public CompareFunction Compare;
        public ColorWriteMask Colors;
    }

    static readonly List<Entry> Entries = new();

    public static int Count => Entries.Count;

    /// <summary>The shared material drawing like <paramref name="baseMaterial"/> with this stencil state.</summary>
    public static Material Add(Material baseMaterial, int stencilId, StencilOp operation, CompareFunction compare,
        ColorWriteMask colorWriteMask = ColorWriteMask.All, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if ((stencilId <= 0 && colorWriteMask == ColorWriteMask.All) || baseMaterial.IsDestroyed) return baseMaterial;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Base == baseMaterial && e.Stencil == stencilId && e.Operation == operation && e.Compare == compare
                && e.ReadMaskValue == readMask && e.WriteMaskValue == writeMask && e.Colors == colorWriteMask)
            {
                e.Count++;
                return e.Custom;
            }
        }
        var custom = new Material(baseMaterial) { Name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMaterial.Name})" };
        custom.SetFloat(StencilRef, stencilId);
        custom.SetFloat(Op, (float)operation);
        custom.SetFloat(Comp, (float)compare);
        custom.SetFloat(ReadMask, readMask);
        custom.SetFloat(WriteMask, writeMask);
        custom.SetFloat(ColorMask, (float)colorWriteMask);
        Entries.Add(new Entry { Base = baseMaterial, Custom = custom, Stencil = stencilId, Operation = operation, Compare = compare,
            ReadMaskValue = readMask, WriteMaskValue = writeMask, Colors = colorWriteMask, Count = 1 });
        return custom;
    }

    /// <summary>Gives back one reference; the shared material is dropped with the last one.</summary>
    public static void Remove(Material? custom)
    {
        if (custom == null) return;
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Custom != custom) continue;
            if (--Entries[i].Count == 0) Entries.RemoveAt(i);
            return;
        }
    }

    public static void ClearAll() => Entries.Clear();

    /// <summary>Whether a material carries stencil state.</summary>
    public static bool HasStencil(Material m) => m.Floats.ContainsKey(Comp);
}
