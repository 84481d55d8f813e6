using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Corvane.Lua.Binding;

namespace Corvane;

/// <summary>The engine's types as the scripts see them: their public members, under plain names.</summary>
public static class EngineBindings
{
    // Base classes first: binding one afterwards would hand its metatable to the classes derived from it.
    public static readonly IReadOnlyList<LuaClass> All =
    [
        LuaClass.Of<Component>("Component").AllPublic(),
        LuaClass.Of<SceneObject>("SceneObject").AllPublic(),
        LuaClass.Of<Transform>("Transform").AllPublic(),
        LuaClass.Of<RectTransform>("RectTransform").AllPublic(),
        LuaClass.Of<Canvas>("Canvas").AllPublic(),
        LuaClass.Of<Graphic>("Graphic").AllPublic(),
        LuaClass.Of<MaskableGraphic>("MaskableGraphic").AllPublic(),
        LuaClass.Of<Engine.Skeletal.SkeletonGraphic>("SkeletonGraphic").AllPublic(),
        LuaClass.Of<Image>("Image").AllPublic(),
        LuaClass.Of<RawImage>("RawImage").AllPublic(),
        LuaClass.Of<Text>("Text").AllPublic(),
        LuaClass.Of<MeshEffect>("MeshEffect").AllPublic(),
        LuaClass.Of<Shadow>("Shadow").AllPublic(),
        LuaClass.Of<Outline>("Outline").AllPublic(),
        LuaClass.Of<Selectable>("Selectable").AllPublic(),
        LuaClass.Of<Button>("Button").AllPublic(),
        LuaClass.Of<Toggle>("Toggle").AllPublic(),
        LuaClass.Of<ToggleGroup>("ToggleGroup").AllPublic(),
        LuaClass.Of<Slider>("Slider").AllPublic(),
        LuaClass.Of<InputField>("InputField").AllPublic(),
        LuaClass.Of<Dropdown>("Dropdown").AllPublic(),
        LuaClass.Of<ScrollRect>("ScrollRect").AllPublic(),
        LuaClass.Of<LayoutElement>("LayoutElement").AllPublic(),
        LuaClass.Of<LayoutGroup>("LayoutGroup").AllPublic(),
        LuaClass.Of<HorizontalLayoutGroup>("HorizontalLayoutGroup").AllPublic(),
        LuaClass.Of<VerticalLayoutGroup>("VerticalLayoutGroup").AllPublic(),
        LuaClass.Of<GridLayoutGroup>("GridLayoutGroup").AllPublic(),
        LuaClass.Of<CanvasGroup>("CanvasGroup").AllPublic(),
        LuaClass.Of<EventTrigger>("EventTrigger").AllPublic(),
        LuaClass.Of<Engine.Animation.Animation>("Animation").AllPublic().Extensions(typeof(AnimationDetection), "PlayCB"),
        LuaClass.Of<Engine.Animation.AnimationClip>("AnimationClip").AllPublic(),
        LuaClass.Of<Engine.Animation.ClipBuilder>("ClipBuilder").AllPublic(),
        LuaClass.Of<Engine.Animation.FloatCurve>("FloatCurve").AllPublic(),
        LuaClass.Of<Engine.Animation.CurveKey>("CurveKey").AllPublic(),
        LuaClass.Of<Engine.Skeletal.SkeletonData>("SkeletonData").AllPublic(),
        LuaClass.Of<Engine.Skeletal.BoneData>("BoneData").AllPublic(),
        // Named apart from the clip AnimationState, whose Lua name it would otherwise take.
        LuaClass.Of<Engine.Skeletal.AnimationState>("SkeletonAnimationState").AllPublic(),
        LuaClass.Of<Engine.Skeletal.AnimationEntry>("SkeletonAnimationEntry").AllPublic(),
        LuaClass.Of<Engine.Skeletal.SkeletalAnimation>("SkeletalAnimation").AllPublic(),
        LuaClass.Of<Engine.Particles.ParticleSystem>("ParticleSystem").AllPublic(),
        LuaClass.Of<Engine.Render.RenderTexture>("RenderTexture").AllPublic(),
        LuaClass.Of<Engine.Render.Camera>("Camera").AllPublic(),
        LuaClass.Of<Engine.Render.Light>("Light").AllPublic(),
        LuaClass.Of<Engine.Render.Renderer>("Renderer").AllPublic(),
        LuaClass.Of<Engine.Render.MeshRenderer>("MeshRenderer").AllPublic(),
        LuaClass.Of<Material>("Material").AllPublic(),
        LuaClass.Of<AudioClip>("AudioClip").AllPublic(),
        LuaClass.Of<Engine.Audio.AudioSource>("AudioSource").AllPublic(),
        LuaClass.Of<Rect>("Rect").AllPublic(),
        LuaClass.Of<Engine.Physics.Ray>("Ray").AllPublic(),
        LuaClass.Of<Engine.Animation.AnimationState>("AnimationState").AllPublic(),
        LuaClass.Of<Engine.Animation.Animator>("Animator").AllPublic(),
        LuaClass.Of<Sprite>("Sprite").AllPublic(),
        LuaClass.Of<Texture2D>("Texture2D").AllPublic(),
        LuaClass.Of<Scene>("Scene").AllPublic(),
        LuaClass.Of<SceneTemplate>("SceneTemplate").AllPublic(),
        // read every frame by scripts: under LuaJIT straight through its FFI
        LuaClass.Of(typeof(Time), "Time").AllPublic()
            .Fast("DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "RealtimeSinceStartup", "FixedDeltaTime", "TimeScale", "FrameCount"),
        LuaClass.Of(typeof(Screen), "Screen").AllPublic(),
        LuaClass.Of(typeof(FrameSettings), "FrameSettings").AllPublic(),
        LuaClass.Of(typeof(StoredPreferences), "StoredPreferences")
            .Functions("GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "HasKey", "DeleteKey", "DeleteAll", "Save"),
        LuaClass.Of(typeof(Application), "Application")
            .Functions("Quit").ReadOnly("DataPath", "StreamingAssetsPath", "PersistentDataPath", "Platform", "IsEditor", "IsMobilePlatform")
            .Vars("ClipboardText"),
        LuaClass.Of(typeof(EngineLog), "Logger").Functions("Info", "Warning", "Error", "Assert"),
        LuaClass.Of(typeof(UiInput), "Input").Functions("GetKeyDown", "GetButtonDown")
            .ReadOnly("PointerPosition", "PointerHeld", "PointerPressedThisFrame", "PointerReleasedThisFrame", "ScrollDelta", "InputString"),
        LuaClass.Of(typeof(ScriptScenes), "SceneManager").AllPublic(),
        LuaClass.Of(typeof(ScriptObjects), "SceneObjects").AllPublic(),
    ];
}

/// <summary>Scene loading for scripts, on the running engine.</summary>
public static class ScriptScenes
{
    /// <summary>Loads a scene by name, replacing the current one, at the end of the frame: the script returns first.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.LoadSceneAtEndOfFrame(name);

    public static Scene GetActiveScene() => World.Current.Scenes.ActiveScene;

    public static bool HasScene(string name) => World.Current.Scenes.HasScene(name);
}

/// <summary>Component access by type name and template copies, for scripts that cannot name CLR types.</summary>
public static class ScriptObjects
{
    // The shell's own components are found by name even before the boot has registered them.
    static ScriptObjects() => ComponentFactory.RegisterAssembly(typeof(ScriptObjects).Assembly);

    /// <summary>The first component of the named type ("Image", "Corvane.LuaManager"), or nil.</summary>
    public static Component? GetComponent(SceneObject obj, string typeName) => obj.GetComponent(ComponentType(typeName));

    public static Component AddComponent(SceneObject obj, string typeName) => obj.AddComponent(ComponentType(typeName));

    /// <summary>A copy of the named scene template's one root object, under <paramref name="parent"/> or at the scene root.</summary>
    public static SceneObject Instantiate(string templateName, Transform? parent = null)
    {
        var template = World.Current.Scenes.FindTemplate(templateName)
            ?? throw new ArgumentException("no template named " + templateName);
        return template.InstantiateCopy(parent);
    }

    static Type ComponentType(string name) =>
        ComponentFactory.FindType(name) ?? throw new ArgumentException("no component type named " + name);
}
