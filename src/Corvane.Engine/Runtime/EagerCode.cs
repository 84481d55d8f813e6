using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Runtime;

/// <summary>
/// The per-frame UI methods that are compiled fully optimised at their first call (marked
/// AggressiveOptimization) instead of going through the runtime's slower tiers over a new screen's
/// first frames. Compiling them costs milliseconds on the first frame that hit-tests or moves a UI
/// element; a worker thread started with the engine compiles them before that.
/// </summary>
static class EagerCode
{
    /// <summary>Every type that declares such a method.</summary>
    internal static readonly Type[] Types = [typeof(SceneObject), typeof(Transform), typeof(RectTransform), typeof(RectTransformUtility), typeof(GraphicRaycaster),
        typeof(UiDrawList), typeof(CanvasRenderer), typeof(RectMask2D)];

    static int _started;

    /// <summary>Starts the worker once per process; later engines find the code compiled.</summary>
    public static void CompileInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(Compile) { IsBackground = true, Name = "eager code", Priority = ThreadPriority.BelowNormal }.Start();
    }

    internal static IEnumerable<MethodBase> Methods(Type type) =>
        type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.ContainsGenericParameters);

    static void Compile()
    {
        foreach (var type in Types)
            foreach (var method in Methods(type))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
