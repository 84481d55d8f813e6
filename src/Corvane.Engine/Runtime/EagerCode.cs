using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Runtime;

/// <summary>
/// Methods compiled fully optimised at their first call (marked AggressiveOptimization) instead of
/// going through the runtime's slower tiers over the first seconds: here the per-frame UI methods.
/// Compiling them costs milliseconds on the first frame that hit-tests or moves a UI element; a worker
/// thread started with the engine compiles them before that. Other layers compile their own with
/// <see cref="Compile"/>.
/// </summary>
public static class EagerCode
{
    /// <summary>Every type of the engine that declares such a method.</summary>
    internal static readonly Type[] Types = [typeof(SceneObject), typeof(Transform), typeof(RectTransform), typeof(RectTransformUtility), typeof(GraphicRaycaster),
        typeof(UiDrawList), typeof(CanvasRenderer), typeof(RectMask2D)];

    static int _started;

    /// <summary>Starts the worker once per process; later engines find the code compiled.</summary>
    public static void CompileInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(() => Compile(Types)) { IsBackground = true, Name = "eager code", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The marked methods a type declares.</summary>
    public static IEnumerable<MethodBase> Methods(Type type) =>
        type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.ContainsGenericParameters);

    /// <summary>Compiles now, on the calling thread, every marked method of the types.</summary>
    public static void Compile(IEnumerable<Type> types)
    {
        foreach (var type in types)
            foreach (var method in Methods(type))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
