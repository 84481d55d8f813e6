/*
 * Builds one Markdown page from the class descriptions passed in and returns it as a string,
 * writing no file itself. Generate sorts the classes into Groups, then appends the parts in page
 * order: introduction, member names, a linked list of groups, a section per group with a table per
 * class, and the template fields. The helpers write to one shared StringBuilder, and each leaves a
 * blank line at its end so that the next heading starts cleanly. The template fields come from the
 * component registry instead of the descriptions, so Generate also registers the components as a
 * side effect.
 */
using System.Text;
using Corvane.Engine.Core;
using Corvane.Lua.Binding;

namespace Corvane;

/// <summary>
/// docs/lua-reference.md: every exported class by group with every member, its kind, argument and
/// result types and access, a short example per group, the rule for member names, and the fields
/// each component takes in templates. Written from the binding's own description of what scripts
/// reach and from the component registry, so it cannot drift from them.
/// </summary>
public static class LuaReference
{
    /// <summary>A group of classes, the rule that puts a class in it, and an example that runs as it is.</summary>
    public sealed record Group(string Title, string Intro, string Example, Func<LuaClassDescription, bool> Holds);

    /// <summary>
    /// True when the type's namespace is one of the areas or lies below it. The dot in the prefix
    /// keeps similar names apart: for "Ui", Corvane.Engine.Ui and Corvane.Engine.Ui.Layout match,
    /// but Corvane.Engine.UiTools does not. A type in the global namespace has a null Namespace and
    /// matches no area.
    /// </summary>
    static bool InEngine(LuaClassDescription c, params string[] areas) =>
        c.ClrType.Namespace is { } ns && areas.Any(a => ns == "Corvane.Engine." + a || ns.StartsWith("Corvane.Engine." + a + ".", StringComparison.Ordinal));

    // The value classes are written in Lua: nothing of theirs comes from a managed member.
    static bool IsValue(LuaClassDescription c) => c.ClrType.IsValueType && c.Members.All(m => m.Source == null);

    /// <summary>The groups in page order; a class goes to the first whose rule holds.</summary>
    public static readonly IReadOnlyList<Group> Groups =
    [
        new("Shell services", "The shell's static classes under `Corvane.`: switches, the Lua host, resources and the script services of `Util`.", """
            Corvane.Util.ScheduleOnce(function() print("a second later") end, 1)
            local digest = Corvane.Util.md5("hello")
            print(digest, Corvane.AppConst.APP_VERSION, Corvane.Util.GetTime())
            """, c => c.LuaName.StartsWith("Corvane.", StringComparison.Ordinal)),
        new("Values", "Vectors, rotations and colours are plain Lua tables with arithmetic.", """
            local a, b = Vector3.New(1, 2, 3), Vector3.New(0, 1, 0)
            print((a + b):Magnitude(), Vector3.Dot(a, b), Vector3.Lerp(a, b, 0.5))
            local tint = Color.New(1, 0.5, 0, 1)
            """, IsValue),
        new("UI controls", "Canvases, graphics and the controls that take input, as templates build them.", """
            local root = SceneObject.New("Panel")
            local label = SceneObjects.AddComponent(root, "Text")
            label.text = "Score: 0"
            label.FontSize = 24
            local button = SceneObjects.AddComponent(SceneObject.New("Go"), "Button")
            Corvane.Util.AddClick(button, function() label.text = "Score: 1" end)
            """, c => InEngine(c, "Ui")),
        new("Scene objects and components", "Objects, their transforms and components, scenes and templates, time.", """
            local hero = SceneObject.New("Hero")
            hero.Transform.LocalPosition = Vector3.New(0, 1, 0)
            hero:SetActive(true)
            print(SceneObject.Find("Hero") == hero, SceneManager.GetActiveScene().Name, Time.FrameCount)
            """, c => InEngine(c, "Core")),
        new("Rendering", "Cameras, lights, materials, renderers and render textures.", """
            local target = RenderTexture.New(256, 256)
            local camera = SceneObjects.AddComponent(SceneObject.New("Slot camera"), "Camera")
            camera.TargetTexture = target
            camera.BackgroundColor = Color.New(0, 0, 0, 0)
            """, c => InEngine(c, "Render")),
        new("Animation", "Clips and their states, curves built in code, skeletons.", """
            local clip = ClipBuilder.New("lift"):Key("", "LocalPositionY", 0, 0):Key("", "LocalPositionY", 1, 2):Length(1):Build()
            print(clip.Name, clip.Length)
            """, c => InEngine(c, "Animation", "Skeletal", "Tween")),
        new("Assets, audio and particles", "Pictures, sprites, sounds, text assets and particle systems.", """
            local beep = AudioClip.Create("beep", { 0, 0.5, 0, -0.5 }, 1, 8000)
            local speaker = SceneObjects.AddComponent(SceneObject.New("Speaker"), "AudioSource")
            speaker.Clip = beep
            speaker:Play()
            local picture = Texture2D.New(2, 2)
            picture:SetPixel(0, 0, Color.New(1, 0, 0, 1))
            picture:Apply()
            local sprite = Sprite.Create(picture, Rect.New(0, 0, 2, 2), Vector2.New(0.5, 0.5))
            local sparks = SceneObjects.AddComponent(SceneObject.New("Sparks"), "ParticleSystem")
            sparks:Simulate(0.5)
            """, c => InEngine(c, "Assets", "Audio", "Video", "Particles")),
        new("Application, input and platform", "Paths, the platform, stored preferences, the log, the screen and input.", """
            StoredPreferences.SetInt("best", 10)
            StoredPreferences.Save()
            print(Application.PersistentDataPath, StoredPreferences.GetInt("best", 0), Screen.Width, Input.PointerHeld)
            Logger.Info("hello from Lua")
            """, c => InEngine(c, "Runtime", "Platform", "Physics", "Navigation", "Net")),
        new("Shell components and helpers", "The shell's components and singletons: events, networking, UI helpers, 3D helpers, animation helpers.", """
            GlobalEventListener.registerEvent("score", GlobalEventListener.Callback(function(data) print("score", data) end))
            GlobalEventListener.dispatchEvent("score", 10)
            local row = SceneObject.New("Row")
            SceneObjects.AddComponent(row, "LuaObjectEvents"):AddMouseDown(function() print("pressed") end)
            """, _ => true),
    ];

    /// <summary>
    /// The result depends on the descriptions and the registered components, not on the order in
    /// which the classes are passed, because they are sorted by name first.
    /// </summary>
    public static string Generate(IReadOnlyList<LuaClassDescription> classes)
    {
        // A group gets its list even if no class falls into it, so the lookups by group below
        // cannot miss.
        var byGroup = Groups.ToDictionary(g => g, _ => new List<LuaClassDescription>());
        // First cannot fail, because the last group accepts everything; that group must stay last
        // or it would take classes meant for later ones. Order also settles overlaps: a value
        // class in Corvane.Engine.Core meets the rule of "Values" before that of "Scene objects
        // and components". Sorting before the split leaves each group's list in ordinal name
        // order, whatever the machine's culture.
        foreach (var c in classes.OrderBy(c => c.LuaName, StringComparer.Ordinal))
            byGroup[Groups.First(g => g.Holds(c))].Add(c);

        var sb = new StringBuilder();
        // A raw string leaves out the line break before its closing quotes, so the two empty lines
        // at the end give one blank line before the next heading.
        sb.Append("""
            # Lua reference

            Every class scripts reach, with every member: its kind, its arguments and result (or its type and
            whether Lua may assign it), and the fields each component takes in templates. This page is written
            from the binding itself (`LuaReference.Generate`); a test fails when it is out of date, and
            `CORVANE_WRITE_REFERENCE=1` with that test writes it anew. [lua-api.md](lua-api.md) says how the
            shell calls the scripts and what the classes are for.

            Types: `number`, `integer` (a whole number), `boolean`, `string`, `bytes` (a byte string), `function`,
            `table`, `any`, `integer:Name` (an enum, by its number), `{T}` (a sequence), `{[K]: V}` (a
            table keyed by K, a copy of a dictionary), a class by its Lua name;
            a trailing `?` means nil is accepted or may come back. `[name: T]` is an optional argument. Kinds:
            `function` (`Class.Name(...)`), `method` (`obj:Name(...)`), `constructor` (`Class.New(...)`),
            `delegate` (`Class.Name(fn)` wraps a Lua function), `variable` (`obj.Name`), `static` (`Class.Name`).


            """);
        AppendNames(sb, classes);
        sb.Append("## Groups\n\n");
        // The link works only if Slug gives the same anchor that a Markdown viewer derives from
        // the "## " heading written below.
        foreach (var g in Groups) sb.Append("- [").Append(g.Title).Append("](#").Append(Slug(g.Title)).Append("): ")
            .AppendJoin(", ", byGroup[g].Select(c => "`" + c.LuaName + "`")).Append('\n');
        // This anchor is written by hand and has to follow the heading in AppendTemplateFields if
        // that changes.
        sb.Append("- [Template fields](#template-fields)\n\n");
        foreach (var g in Groups)
        {
            // The example is trimmed so that the closing fence stands directly under its last
            // line. A group without classes still gets its heading, introduction and example.
            sb.Append("## ").Append(g.Title).Append("\n\n").Append(g.Intro).Append("\n\n```lua\n").Append(g.Example.TrimEnd()).Append("\n```\n\n");
            foreach (var c in byGroup[g]) AppendClass(sb, c);
        }
        AppendTemplateFields(sb);
        return sb.ToString();
    }

    // Members reach Lua under their names in the shell's code: PascalCase, except where the script
    // contract fixes another spelling; the list is taken from the surface, so it is complete.
    static void AppendNames(StringBuilder sb, IReadOnlyList<LuaClassDescription> classes)
    {
        sb.Append("""
            ## Member names

            A member reaches Lua under the name it has in the shell's own code. Engine types and the shell's own
            additions are PascalCase (`Transform.LocalPosition`, `InputField.Text`, `Camera.BackgroundColor`); names
            that the script contract fixes keep their fixed spelling whatever their case: the lower-case members
            below (`Text.text`, `Corvane.Util.md5`, `GlobalEventListener.registerEvent`, the `instance` fields, ...),
            the upper-case constants of `Corvane.AppConst`, and misspellings kept on purpose (`PaticleCtrl`,
            `VirticalText`). The value classes are Lua tables: their fields (`x`, `r`) and constants (`Vector3.zero`,
            `Color.red`) are lower-case.

            Lower-case members of classes:

            """);
        // Value classes are left out because the text above already covers their lower-case
        // fields. A name is listed by its first character alone, so md5 of Corvane.Util becomes
        // Corvane.Util.md5; Name[0] needs a name that is not empty. Distinct lists a name once if
        // a class describes it more than once.
        var lower = classes.Where(c => !IsValue(c))
            .SelectMany(c => c.Members.Where(m => m.Kind != LuaMemberKind.Metamethod && char.IsLower(m.Name[0])).Select(m => c.LuaName + "." + m.Name))
            .Distinct().Order(StringComparer.Ordinal);
        sb.AppendJoin(", ", lower.Select(n => "`" + n + "`")).Append("\n\n");
    }

    /// <summary>
    /// Writes a heading and a four-column table, one row per member, in the order the description
    /// holds them.
    /// </summary>
    static void AppendClass(StringBuilder sb, LuaClassDescription c)
    {
        sb.Append("### ").Append(c.LuaName).Append("\n\n| Member | Kind | Arguments and result, or type | Access |\n|---|---|---|---|\n");
        foreach (var m in c.Members)
        {
            sb.Append("| `").Append(m.Name).Append("` | ").Append(Kind(m.Kind)).Append(" | ");
            // A member with a type is a variable and fills the last two cells, such as `string`
            // and read-only. One without a type is callable: its overloads share a cell, joined by
            // <br> because a table row must stay on one line, and its access cell stays empty.
            // With no signature known, the cell shows (...).
            if (m.Type != null) sb.Append('`').Append(m.Type).Append("` | ").Append(m.Writable ? "read-write" : "read-only");
            else if (m.Signatures.Count == 0) sb.Append("`(...)` | ");
            else sb.AppendJoin("<br>", m.Signatures.Select(s => "`" + Signature(s) + "`")).Append(" | ");
            // Closes the access cell, which the two callable branches have opened but left blank.
            sb.Append(" |\n");
        }
        sb.Append('\n');
    }

    static void AppendTemplateFields(StringBuilder sb)
    {
        sb.Append("""
            ## Template fields

            What `"fields"` of a component (or of a `"transform"`) may set in `*.scene.json` and `*.template.json`,
            by the component's `"type"`; `corvane pack` refuses anything else. Values: numbers, strings, booleans,
            arrays for vectors and colours (or `"#RRGGBBAA"`), enum names, `{ "ref": "id" }` for an object or
            component of the template, `{ "asset": "path" }` for a picture, sound, mesh, material, skeleton or clip,
            `{ "renderTexture": [w, h] }`.


            """);
        // Has to come before KnownTypes is read, since the loop lists only what is registered by
        // then.
        ShellBoot.RegisterComponents();
        // The engine's and the shell's components; a test process may know more.
        foreach (var type in ComponentFactory.KnownTypes.Where(t => t.Assembly == typeof(Component).Assembly || t.Assembly == typeof(Main).Assembly))
        {
            // Only the fields are sorted here; the components themselves appear in the order
            // KnownTypes gives them.
            var fields = Engine.Core.TemplateCheck.Fields(type).OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
            sb.Append("### ").Append(type.Name).Append("\n\n");
            // A component without fields keeps its heading, so a reader can tell it from one that
            // is not registered.
            if (fields.Count == 0) { sb.Append("No fields.\n\n"); continue; }
            sb.AppendJoin(", ", fields.Select(f => $"`{f.Name}` ({Engine.Core.TemplateCheck.Describe(f.Type)})")).Append("\n\n");
        }
    }

    /// <summary>
    /// Gives the text of one overload: a required number a, an optional string b and a boolean
    /// result become (a: number, [b: string]) -&gt; boolean. Without parameters the brackets are
    /// empty, and without a result the arrow is left out.
    /// </summary>
    static string Signature(LuaSignature s)
    {
        var args = string.Join(", ", s.Parameters.Select(p => p.Optional ? $"[{p.Name}: {p.Type}]" : $"{p.Name}: {p.Type}"));
        // The text lands in a table cell, where a bare | would end the cell even inside backticks,
        // so each one is written as \|.
        return (s.Result == null ? $"({args})" : $"({args}) -> {s.Result}").Replace("|", "\\|");
    }

    /// <summary>
    /// These words must match the kinds explained in the page's introduction. The last arm takes
    /// every kind not named above it, so a new one would be shown as a metamethod until it has an
    /// arm of its own.
    /// </summary>
    static string Kind(LuaMemberKind k) => k switch
    {
        LuaMemberKind.Function => "function",
        LuaMemberKind.Method => "method",
        LuaMemberKind.Constructor => "constructor",
        LuaMemberKind.DelegateConstructor => "delegate",
        LuaMemberKind.StaticVariable => "static",
        LuaMemberKind.Variable => "variable",
        _ => "metamethod",
    };

    /// <summary>
    /// Lower-cases the title, turns spaces into hyphens and drops commas: "Assets, audio and
    /// particles" becomes assets-audio-and-particles. Group titles hold only letters, spaces and
    /// commas; one with other punctuation would need handling here for its link to work.
    /// </summary>
    static string Slug(string title) => string.Concat(title.ToLowerInvariant().Select(ch => ch == ' ' ? '-' : ch)).Replace(",", "");
}
