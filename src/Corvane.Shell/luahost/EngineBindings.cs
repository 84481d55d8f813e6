/*
 * Describes to the Lua binding layer which engine types scripts may use, under which names and
 * with which members, and supplies static helpers for scene and object work. Shared base classes
 * are built first as static fields, then passed to the Extends calls of derived classes and placed
 * in the ordered list All. C# runs static field initializers in textual order, so a base field
 * must stay above every field that reads it, and All must stay below them. ScriptScenes and
 * ScriptObjects appear in that list as SceneManager and SceneObjects; their calls go to the
 * running engine through World.Current or to ComponentFactory.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Corvane.Lua.Binding;

namespace Corvane;

/// <summary>
/// The engine's types as the scripts see them, under plain names: each with the members it lists, so a
/// member made public in C# joins the script contract only when it is listed here.
/// </summary>
public static class EngineBindings
{
    // What every engine object (scene object, component, asset) shows scripts.
    static LuaClass EngineObjectClass<T>(string luaName) =>
        LuaClass.Of<T>(luaName).Functions("Destroy", "DestroyImmediate", "IsAlive").Vars("Name").ReadOnly("InstanceId", "IsDestroyed");

    // Classes others extend: a derived class exports what its base exports (an object sees only its own class).
    static readonly LuaClass ComponentClass = EngineObjectClass<Component>("Component")
        .Functions("StartRoutine", "StopAllRoutines", "StopRoutine")
        .Vars("Enabled", "Tag")
        .ReadOnly("SceneObject", "Transform");
    /// <summary>
    /// Held in a field because the same description is needed twice: as an entry of All and as the
    /// base passed to RectTransform. ComponentClass must already be initialized when this line
    /// runs, or Extends would receive null. The members of Component, such as Enabled, Tag and
    /// SceneObject, and those it takes from EngineObjectClass, such as Name and Destroy, are not
    /// repeated here because they come through Extends. Member names are plain strings, so the
    /// compiler will not report one that no longer matches after a rename in Transform.
    /// </summary>
    static readonly LuaClass TransformClass = LuaClass.Of<Transform>("Transform")
        .Extends(ComponentClass)
        .New()
        .Functions(
            "Find", "GetChild", "GetSiblingIndex", "InverseTransformPoint", "Rotate", "SetAsFirstSibling", "SetParent", "SetSiblingIndex",
            "TransformDirection", "TransformPoint", "Translate")
        .Vars("EulerAnglesDegrees", "LocalEulerAngles", "LocalPosition", "LocalRotation", "LocalScale", "Position", "Rotation")
        .ReadOnly("ChildCount", "Children", "Forward", "Parent", "Right", "Root", "Up", "WorldToLocal");
    /// <summary>
    /// Root of the drawable UI classes: MaskableGraphicClass extends it, and SkeletonGraphic,
    /// Image, RawImage and Text extend that one in turn. A name added or dropped here therefore
    /// changes what scripts see on those types as well. Vars and ReadOnly divide what scripts may
    /// assign from what they may only read: Color and Material can be set, while Canvas, Mesh and
    /// the three dirty flags can only be read. To mark a graphic dirty, scripts have the listed
    /// SetMaterialDirty function, not the IsMaterialDirty flag. New() is left out here, while the
    /// four concrete graphics each call it.
    /// </summary>
    static readonly LuaClass GraphicClass = LuaClass.Of<Graphic>("Graphic")
        .Extends(ComponentClass)
        .Functions("Raycast", "Rebuild", "SetMaterialDirty", "UpdateMesh")
        .Vars("Color", "Material", "RaycastTarget")
        .ReadOnly(
            "DefaultMaterial", "Canvas", "CanvasRenderer", "Depth", "IsLayoutDirty", "IsMaterialDirty", "IsVerticesDirty", "MainTexture", "Mesh",
            "RectTransform");
    /// <summary>
    /// Middle link between Graphic and the concrete graphics, adding just the masking members.
    /// Taking Image as an example, FillAmount is listed on Image itself, Maskable comes from here,
    /// Color from GraphicClass, Enabled from ComponentClass, and Name from the EngineObjectClass
    /// call that built ComponentClass. Extending GraphicClass directly from a concrete graphic
    /// would keep Color but lose Maskable and StencilDepth.
    /// </summary>
    static readonly LuaClass MaskableGraphicClass = LuaClass.Of<MaskableGraphic>("MaskableGraphic").Extends(GraphicClass).Vars("Maskable").ReadOnly("StencilDepth");
    /// <summary>
    /// Base of the mesh effects, with Shadow extending it and Outline following through Shadow.
    /// Graphic is read-only here, so a script can reach the graphic from the effect but cannot
    /// assign another; Toggle lists a member of the same name under Vars, where assignment is
    /// allowed. Like the other bases without New(), it is still listed in All, ahead of the classes
    /// that extend it.
    /// </summary>
    static readonly LuaClass MeshEffectClass = LuaClass.Of<MeshEffect>("MeshEffect").Extends(ComponentClass).Functions("ModifyMesh").ReadOnly("Graphic");
    /// <summary>
    /// Serves both as a class scripts use directly, hence New(), and as the base of Outline.
    /// Outline lists no members of its own in All, so EffectDistance reaches it only through this
    /// description; removing the name here would take it away from both classes.
    /// </summary>
    static readonly LuaClass ShadowClass = LuaClass.Of<Shadow>("Shadow").Extends(MeshEffectClass).New().Vars("EffectDistance");
    // A control's event: listeners are Lua functions (UiEventListeners), removed by the same function.
    static LuaClass UiEventClass(Type eventType, Type listeners, string luaName) =>
        LuaClass.Of(eventType, luaName).Extensions(listeners, "AddListener", "RemoveListener", "RemoveAllListeners").Functions("Invoke").ReadOnly("ListenerCount");

    /// <summary>
    /// Closes the event type and its listener helper over the same T, so the two cannot be
    /// mismatched by a caller. For example, UiEventClass&lt;bool&gt;("UiEventBoolean") passes
    /// typeof(UiEvent&lt;bool&gt;) and typeof(UiEventListeners&lt;bool&gt;) to the overload above.
    /// Each closed generic is a separate CLR type, which is why bool, int, float, string and
    /// Vector2 each have their own entry and Lua name in All; an event with another payload type
    /// needs an entry of its own. The event without a payload has no T, so All calls the Type
    /// overload for it directly.
    /// </summary>
    static LuaClass UiEventClass<T>(string luaName) => UiEventClass(typeof(UiEvent<T>), typeof(UiEventListeners<T>), luaName);

    /// <summary>
    /// Shared base of Button, Toggle, Slider, InputField and Dropdown, holding only the handlers
    /// common to them. Click and submit handling is not common, so it is listed per control:
    /// Button, Toggle and Dropdown name OnPointerClick and OnSubmit, InputField names
    /// OnPointerClick and OnUpdateSelected, and Slider names OnDrag. Moving OnPointerClick up here
    /// would also offer it on Slider. ScrollRect is not part of this family and extends
    /// ComponentClass.
    /// </summary>
    static readonly LuaClass SelectableClass = LuaClass.Of<Selectable>("Selectable")
        .Extends(ComponentClass)
        .Functions("OnDeselect", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnSelect");
    /// <summary>
    /// Base of the horizontal, vertical and grid groups. Spacing is not listed here but on each of
    /// the three, and the grid adds CellSize. The preferred sizes are read-only for a group,
    /// whereas LayoutElement, which extends ComponentClass and not this class, lists the same two
    /// names under Vars so that scripts can set them.
    /// </summary>
    static readonly LuaClass LayoutGroupClass = LuaClass.Of<LayoutGroup>("LayoutGroup").Extends(ComponentClass).Vars("Padding").ReadOnly("PreferredHeight", "PreferredWidth", "RectTransform");
    /// <summary>
    /// The type is written as Engine.Render.Renderer because Corvane.Engine.Render is not among the
    /// imported namespaces; the name resolves from inside the Corvane namespace. MeshRenderer
    /// extends this description and adds only Mesh, so the material and property block members
    /// reach it from here. Like the other bases, this field must remain above All: the list reads
    /// the field while it is being built, and a field initialized later would still be null at that
    /// point.
    /// </summary>
    static readonly LuaClass RendererClass = LuaClass.Of<Engine.Render.Renderer>("Renderer")
        .Extends(ComponentClass)
        .Functions("GetPropertyBlock", "SetPropertyBlock")
        .Vars("Material", "Materials", "SharedMaterial", "SharedMaterials")
        .ReadOnly("Bounds", "HasPropertyBlock");

    // Base classes first: binding one afterwards would hand its metatable to the classes derived from it.
    public static readonly IReadOnlyList<LuaClass> All =
    [
        ComponentClass,
        EngineObjectClass<SceneObject>("SceneObject")
            .New()
            .Functions(
                "Find", "FindAllWithTag", "FindWithTag", "AddComponent", "GetComponent", "KeepAcrossSceneLoads", "RemoveComponent", "SetActive")
            .Vars("Layer", "Tag")
            .ReadOnly("Untagged", "ActiveInHierarchy", "ActiveSelf", "Components", "Scene", "Transform"),
        TransformClass,
        LuaClass.Of<RectTransform>("RectTransform")
            .Extends(TransformClass)
            .New()
            .Functions("GetWorldCorners")
            .Vars("AnchorMax", "AnchorMin", "AnchoredPosition", "Pivot", "SizeDelta")
            .ReadOnly("Rect"),
        LuaClass.Of<Canvas>("Canvas")
            .Extends(ComponentClass)
            .New()
            .Vars("PlaneDistance", "RenderMode", "ScaleFactor", "SortingOrder", "WorldCamera")
            .ReadOnly("EventCamera", "IsRootCanvas", "RectTransform", "RootCanvas"),
        GraphicClass,
        MaskableGraphicClass,
        LuaClass.Of<Engine.Skeletal.SkeletonGraphic>("SkeletonGraphic")
            .Extends(MaskableGraphicClass)
            .New()
            .Functions("Initialize")
            .Vars("Atlas", "SkeletonData", "StartingAnimation", "StartingLoop")
            .ReadOnly("AnimationState", "Skeleton"),
        LuaClass.Of<Image>("Image")
            .Extends(MaskableGraphicClass)
            .New()
            .Functions("SetNativeSize")
            .Vars("FillAmount", "FillMethod", "FillOrigin", "PreserveAspect", "Sprite", "Type")
            .ReadOnly("PreferredHeight", "PreferredWidth")
            .Fast("FillAmount"), // tweened by scripts every frame; never calls back into Lua
        LuaClass.Of<RawImage>("RawImage").Extends(MaskableGraphicClass).New().Functions("SetNativeSize").Vars("Texture", "UvRect"),
        LuaClass.Of<Text>("Text")
            .Extends(MaskableGraphicClass)
            .New()
            .Vars("Alignment", "Font", "FontSize", "HorizontalOverflow", "LineSpacing", "Value", "VerticalOverflow", "text")
            .ReadOnly("PreferredHeight", "PreferredWidth"),
        MeshEffectClass,
        ShadowClass,
        LuaClass.Of<Outline>("Outline").Extends(ShadowClass).New(),
        SelectableClass,
        UiEventClass(typeof(UiEvent), typeof(UiEventListeners), "UiEvent"),
        UiEventClass<bool>("UiEventBoolean"),
        UiEventClass<int>("UiEventInteger"),
        UiEventClass<float>("UiEventNumber"),
        UiEventClass<string>("UiEventString"),
        UiEventClass<System.Numerics.Vector2>("UiEventVector2"),
        LuaClass.Of<Button>("Button").Extends(SelectableClass).New().Functions("OnPointerClick", "OnSubmit").ReadOnly("OnClick"),
        LuaClass.Of<Toggle>("Toggle")
            .Extends(SelectableClass)
            .New()
            .Functions("OnPointerClick", "OnSubmit")
            .Vars("Graphic", "Group", "IsOn")
            .ReadOnly("OnValueChanged"),
        LuaClass.Of<ToggleGroup>("ToggleGroup").Extends(ComponentClass).New().Vars("AllowSwitchOff"),
        LuaClass.Of<Slider>("Slider")
            .Extends(SelectableClass)
            .New()
            .Functions("OnDrag")
            .Vars("Direction", "FillRect", "HandleRect", "MaxValue", "MinValue", "Value", "WholeNumbers")
            .ReadOnly("OnValueChanged"),
        LuaClass.Of<InputField>("InputField")
            .Extends(SelectableClass)
            .New()
            .Functions("OnPointerClick", "OnUpdateSelected")
            .Vars("CaretPosition", "CharacterLimit", "Placeholder", "Text", "TextComponent")
            .ReadOnly("IsFocused", "OnEndEdit", "OnValueChanged"),
        LuaClass.Of<Dropdown>("Dropdown")
            .Extends(SelectableClass)
            .New()
            .Functions("AddOptions", "ClearOptions", "OnPointerClick", "OnSubmit", "RefreshShownValue", "Show")
            .Vars("CaptionText", "ItemFontSize", "ItemHeight", "Template", "Value")
            .ReadOnly("IsExpanded", "Items", "OnValueChanged", "Options"),
        LuaClass.Of<ScrollRect>("ScrollRect")
            .Extends(ComponentClass)
            .New()
            .Functions("OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll")
            .Vars("Content", "Horizontal", "Inertia", "Velocity", "Vertical", "Viewport")
            .ReadOnly("OnValueChanged"),
        LuaClass.Of<LayoutElement>("LayoutElement").Extends(ComponentClass).New().Vars("PreferredHeight", "PreferredWidth"),
        LayoutGroupClass,
        LuaClass.Of<HorizontalLayoutGroup>("HorizontalLayoutGroup").Extends(LayoutGroupClass).New().Vars("Spacing"),
        LuaClass.Of<VerticalLayoutGroup>("VerticalLayoutGroup").Extends(LayoutGroupClass).New().Vars("Spacing"),
        LuaClass.Of<GridLayoutGroup>("GridLayoutGroup").Extends(LayoutGroupClass).New().Vars("CellSize", "Spacing"),
        LuaClass.Of<CanvasGroup>("CanvasGroup")
            .Extends(ComponentClass)
            .New()
            .Functions("IsRaycastLocationValid")
            .Vars("Alpha", "BlocksRaycasts", "IgnoreParentGroups")
            .Fast("Alpha"), // tweened by scripts every frame; never calls back into Lua
        LuaClass.Of<EventTrigger>("EventTrigger")
            .Extends(ComponentClass)
            .New()
            .Functions(
                "OnBeginDrag", "OnDeselect", "OnDrag", "OnEndDrag", "OnMove", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit",
                "OnPointerUp", "OnScroll", "OnSelect", "OnSubmit", "OnUpdateSelected"),
        LuaClass.Of<Engine.Animation.Animation>("Animation")
            .Extends(ComponentClass)
            .New()
            .Functions("AddClip", "GetClip", "IsPlaying", "Play", "Sample", "Stop")
            .Extensions(typeof(AnimationDetection), "PlayCB")
            .Vars("Clip", "PlayAutomatically", "WrapMode"),
        EngineObjectClass<Engine.Animation.AnimationClip>("AnimationClip")
            .New()
            .Functions("AddEvent", "SetCurve", "SetSpriteTrack")
            .Vars("FrameRate", "Length", "WrapMode")
            .ReadOnly("Curves", "Events", "FrameCount", "SpriteTracks"),
        LuaClass.Of<Engine.Animation.ClipBuilder>("ClipBuilder")
            .New()
            .Functions("Build", "Event", "FrameRate", "Key", "Length", "SpriteKey", "WrapMode"),
        LuaClass.Of<Engine.Animation.FloatCurve>("FloatCurve").New().Functions("Of", "Evaluate").ReadOnly("Keys"),
        LuaClass.Of<Engine.Animation.CurveKey>("CurveKey").New().ReadOnly("Time", "Value"),
        LuaClass.Of<Engine.Skeletal.SkeletonData>("SkeletonData")
            .Functions("FromFile", "Parse", "FindAnimation", "FindBone")
            .ReadOnly("Bones", "Name"),
        LuaClass.Of<Engine.Skeletal.BoneData>("BoneData").ReadOnly("Name", "Parent", "Rotation", "ScaleX", "ScaleY", "Sprite", "X", "Y"),
        // Named apart from the clip AnimationState, whose Lua name it would otherwise take.
        LuaClass.Of<Engine.Skeletal.AnimationState>("SkeletonAnimationState")
            .New()
            .Functions("AddAnimation", "Apply", "ClearTrack", "GetCurrent", "SetAnimation", "Update")
            .Vars("TimeScale")
            .ReadOnly("Data", "TrackCount"),
        LuaClass.Of<Engine.Skeletal.AnimationEntry>("SkeletonAnimationEntry")
            .Vars("Loop", "TimeScale")
            .ReadOnly("Animation", "Duration", "IsComplete", "Next", "Track", "TrackTime"),
        LuaClass.Of<Engine.Skeletal.SkeletalAnimation>("SkeletalAnimation").Functions("Apply").ReadOnly("Duration", "Name"),
        LuaClass.Of<Engine.Particles.ParticleSystem>("ParticleSystem")
            .Extends(ComponentClass)
            .New()
            .Functions("Clear", "Emit", "GetParticles", "Pause", "Play", "SetParticles", "Simulate", "Stop")
            .Vars("RandomSeed")
            .ReadOnly(
                "ColorOverLifetime", "Emission", "IsEmitting", "IsPaused", "IsPlaying", "IsStopped", "Main", "ParticleCount", "Renderer", "Shape",
                "SimulationToWorld", "SizeOverLifetime", "SubEmitters", "TextureSheetAnimation", "Time", "Trails"),
        EngineObjectClass<Engine.Render.RenderTexture>("RenderTexture")
            .New()
            .Functions("GetTemporary", "ReleaseTemporary", "ResetPool", "Create", "Release")
            .Vars("FilterMode")
            .ReadOnly("PooledCount", "UnusedFramesKept", "Depth", "Format", "Height", "IsCreated", "IsTemporary", "Version", "Width"),
        LuaClass.Of<Engine.Render.Camera>("Camera")
            .Extends(ComponentClass)
            .New()
            .Functions(
                "CalculateObliqueMatrix", "CanSee", "Render", "ResetProjectionMatrix", "ResetWorldToCameraMatrix", "ScreenPointToRay",
                "ScreenToWorldPoint", "WorldToScreenPoint", "WorldToViewportPoint")
            .Vars(
                "Aspect", "BackgroundColor", "CameraKind", "ClearFlags", "CullingMask", "Depth", "FieldOfView", "LayerCullDistances",
                "LayerCullSpherical", "NearClipPlane", "Orthographic", "OrthographicSize", "ProjectionMatrix", "TargetTexture", "Viewport",
                "WorldToCameraMatrix")
            .ReadOnly("AllCameras", "Main", "MainCameraTag", "PixelWidth", "RenderSettings", "ScaledPixelHeight", "ScaledPixelWidth"),
        LuaClass.Of<Engine.Render.Light>("Light")
            .Extends(ComponentClass)
            .New()
            .Vars("Color", "Intensity", "Range", "Type")
            .ReadOnly("Main", "MainLightObjectName"),
        RendererClass,
        LuaClass.Of<Engine.Render.MeshRenderer>("MeshRenderer").Extends(RendererClass).New().Vars("Mesh"),
        EngineObjectClass<Material>("Material")
            .New()
            .Functions(
                "DisableKeyword", "EnableKeyword", "GetColor", "GetFloat", "GetTexture", "GetVector", "HasProperty", "IsKeywordEnabled",
                "SetColor", "SetFloat", "SetTexture", "SetVector")
            .Vars("Color", "MainTexture", "RenderQueue", "Shader", "ShaderKeywords", "ShaderName")
            .ReadOnly("GeometryQueue", "Colors", "Floats", "Version"),
        EngineObjectClass<AudioClip>("AudioClip")
            .Functions("Create", "Decode")
            .ReadOnly("Channels", "EncodedFormat", "Frequency", "Length", "Samples"),
        LuaClass.Of<Engine.Audio.AudioSource>("AudioSource")
            .Extends(ComponentClass)
            .New()
            .Functions("Pause", "Play", "PlayOneShot", "Stop")
            .Vars(
                "Clip", "Loop", "MaxDistance", "Mute", "Pitch", "PlayOnAwake", "Priority", "RolloffMode", "SpatialBlend", "Time", "TimeSamples",
                "Volume")
            .ReadOnly("IsAudible", "IsPlaying", "OneShotCount"),
        LuaClass.Of<Rect>("Rect")
            .New()
            .Functions("MinMax", "Contains", "Overlaps")
            .ReadOnly("Center", "Height", "Max", "Min", "Position", "Size", "Width", "X", "XMax", "XMin", "Y", "YMax", "YMin"),
        LuaClass.Of<Engine.Physics.Ray>("Ray").New().ReadOnly("Direction", "Origin"),
        LuaClass.Of<Engine.Animation.AnimationState>("AnimationState")
            .Vars("Enabled", "NormalizedTime", "Speed", "Time", "Weight", "WrapMode")
            .ReadOnly("Clip", "Length", "Name"),
        LuaClass.Of<Engine.Animation.Animator>("Animator")
            .Extends(ComponentClass)
            .New()
            .Functions("StringToHash", "GetCurrentAnimatorStateInfo", "Play")
            .Vars("Controller", "Speed"),
        EngineObjectClass<Sprite>("Sprite")
            .Functions("Create", "FromTexture")
            .ReadOnly("Border", "Pivot", "PixelsPerUnit", "Rect", "Size", "Texture", "Uv"),
        EngineObjectClass<Texture2D>("Texture2D")
            .New()
            .Functions("LoadFromBytes", "LoadFromFile", "Solid", "Apply", "EncodeToPng", "Fill", "GetPixel", "SetPixel")
            .Vars("FilterMode")
            .ReadOnly("Height", "Version", "Width"),
        LuaClass.Of<Scene>("Scene").ReadOnly("Name", "Roots", "IsLoaded"),
        LuaClass.Of<SceneTemplate>("SceneTemplate").Functions("Load", "Parse", "Instantiate", "InstantiateCopy").ReadOnly("BaseDirectory", "Name"),
        // read every frame by scripts: under LuaJIT straight through its FFI
        LuaClass.Of(typeof(Time), "Time")
            .Vars("TimeScale", "FixedDeltaTime")
            .ReadOnly("DeltaTime", "FrameCount", "RealtimeSinceStartup", "TimeSinceStart", "UnscaledDeltaTime", "UnscaledTime")
            .Fast("DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "RealtimeSinceStartup", "FixedDeltaTime", "TimeScale", "FrameCount"),
        LuaClass.Of(typeof(Screen), "Screen")
            .Functions("ResetSimulation")
            .Vars("SimulatedSafeArea")
            .ReadOnly("Dpi", "Height", "SafeArea", "Width"),
        LuaClass.Of(typeof(FrameSettings), "FrameSettings").Vars("SleepTimeout", "TargetFrameRate", "VSyncCount"),
        LuaClass.Of(typeof(ScriptScenes), "SceneManager").Functions("GetActiveScene", "HasScene", "LoadScene"),
        LuaClass.Of(typeof(ScriptObjects), "SceneObjects").Functions("AddComponent", "GetComponent", "Instantiate"),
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

    /// <summary>
    /// Reads the active scene from the current world on each call and keeps no copy. Because
    /// LoadScene only queues its work for the end of the frame, a script that calls LoadScene and
    /// then this method in the same frame still gets the scene it is about to leave. Scripts can
    /// read Name, Roots and IsLoaded on the result, the members its binding lists.
    /// </summary>
    public static Scene GetActiveScene() => World.Current.Scenes.ActiveScene;

    /// <summary>
    /// Puts the question to the same Scenes object that LoadScene uses, so a script can test a name
    /// before asking for the load. That is useful because LoadScene returns nothing and does its
    /// work after the script has returned, leaving the caller no result to check.
    /// </summary>
    public static bool HasScene(string name) => World.Current.Scenes.HasScene(name);
}

/// <summary>Component access by type name and template copies, for scripts that cannot name CLR types.</summary>
public static class ScriptObjects
{
    // The shell's own components are found by name even before the boot has registered them.
    static ScriptObjects() => ComponentFactory.RegisterAssembly(typeof(ScriptObjects).Assembly);

    /// <summary>The first component of the named type ("Image", "Corvane.LuaManager"), or nil.</summary>
    public static Component? GetComponent(SceneObject obj, string typeName) => obj.GetComponent(ComponentType(typeName));

    /// <summary>
    /// The type name is resolved before the object is touched, so an unknown name throws
    /// ArgumentException and adds nothing. The static constructor has already run by then, as C#
    /// guarantees for the first use of a static member, so the shell's own component types can be
    /// found even on the very first call. The return type is not nullable, unlike that of
    /// GetComponent, where an object without the component is an ordinary outcome.
    /// </summary>
    public static Component AddComponent(SceneObject obj, string typeName) => obj.AddComponent(ComponentType(typeName));

    /// <summary>A copy of the named scene template's one root object, under <paramref name="parent"/> or at the scene root.</summary>
    public static SceneObject Instantiate(string templateName, Transform? parent = null)
    {
        // The template is looked up by name on every call, so the result follows whatever the
        // current world holds at that moment. A missing template is turned into an exception
        // naming it, before any copy exists; returning null instead would only move the failure to
        // the script's next use of the object.
        var template = World.Current.Scenes.FindTemplate(templateName)
            ?? throw new ArgumentException("no template named " + templateName);
        // The parent is handed on unchanged, and leaving it out passes null, which selects the
        // scene root. The copy comes back as a single SceneObject, so a script can give it
        // straight to GetComponent or AddComponent of this class.
        return template.InstantiateCopy(parent);
    }

    /// <summary>
    /// Shared by GetComponent and AddComponent, so both treat names alike and neither passes a null
    /// Type to the scene object. Throwing here keeps a misspelled name apart from a missing
    /// component: GetComponent(obj, "Imge") fails with "no component type named Imge", provided no
    /// such type is registered, while GetComponent(obj, "Image") on an object without an Image
    /// gives nil. Returning null for both would hide the spelling mistake.
    /// </summary>
    static Type ComponentType(string name) =>
        ComponentFactory.FindType(name) ?? throw new ArgumentException("no component type named " + name);
}
