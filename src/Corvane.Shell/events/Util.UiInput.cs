using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

// Script bindings to UI controls. Every call appends one more listener; nothing here removes one,
// so a binding lasts as long as its control. The order of the values handed to the script differs
// per control, and scripts rely on it.
public partial class Util
{
    /// <summary>Calls <paramref name="luafuc"/>(args) on each click of the button.</summary>
    public static void AddClick(Button go, object? luafuc, object? args = null) =>
        go.OnClick.AddListener(new LuaUiListener(luafuc, args).CallWithArgs);

    /// <summary>Calls <paramref name="luafuc"/>(isOn, args) on each change of the toggle.</summary>
    public static void AddToggleClick(Toggle go, object? luafuc, object? args = null)
    {
        var listener = new LuaUiListener(luafuc, args);
        go.OnValueChanged.AddListener(isOn => listener.CallValueThenArgs(isOn));
    }

    /// <summary>Calls <paramref name="luafuc"/>(args) when the scroll view's position moves.</summary>
    public static void ScrollViewEvent(ScrollRect go, object? luafuc, object? args = null)
    {
        var listener = new LuaUiListener(luafuc, args);
        go.OnValueChanged.AddListener(_ => listener.CallWithArgs());
    }

    /// <summary>Calls <paramref name="luafuc"/>(text) on each edit of the field.</summary>
    public static void InputEvent(InputField mainInputField, object? luafuc)
    {
        var listener = new LuaUiListener(luafuc, null);
        mainInputField.OnValueChanged.AddListener(text => listener.CallValue(text));
    }

    /// <summary>Calls <paramref name="luafuc"/>(value) on each change of the slider.</summary>
    public static void SliderEvent(Slider slider, object? luafuc)
    {
        var listener = new LuaUiListener(luafuc, null);
        slider.OnValueChanged.AddListener(value => listener.CallValue(value));
    }

    /// <summary>Calls <paramref name="luafuc"/>(args, index) when an option is chosen.</summary>
    public static void AddDropdownListener(Dropdown dropdown, object? luafuc, object? args = null)
    {
        var listener = new LuaUiListener(luafuc, args);
        dropdown.OnValueChanged.AddListener(index => listener.CallArgsThenValue(index));
    }

    /// <summary>Appends an option; the caption stays as it is until the drop-down shows a value again.</summary>
    public static void AddDropdown(Dropdown dropdown, string str) => dropdown.Options.Add(new Dropdown.OptionData(str));

    /// <summary>
    /// Calls <paramref name="luafuc"/>(args) on the named event of the object's trigger listener.
    /// Names are matched exactly; any other name binds nothing and adds no listener component.
    /// </summary>
    public static void AddUIEvent(SceneObject go, string? eventType, object? luafuc, object? args = null)
    {
        if (eventType is not ("onClick" or "onDown" or "onEnter" or "onExit" or "onUp" or "onSelect"
            or "onUpdateSelect" or "onDrag" or "onBeginDrag" or "onEndDrag")) return;
        var l = EventTriggerListener.Get(go);
        EventTriggerListener.VoidDelegate call = new LuaUiListener(luafuc, args).CallIgnoringObject;
        switch (eventType)
        {
            case "onClick": l.onClick += call; break;
            case "onDown": l.onDown += call; break;
            case "onEnter": l.onEnter += call; break;
            case "onExit": l.onExit += call; break;
            case "onUp": l.onUp += call; break;
            case "onSelect": l.onSelect += call; break;
            case "onUpdateSelect": l.onUpdateSelect += call; break;
            case "onDrag": l.onDrag += call; break;
            case "onBeginDrag": l.onBeginDrag += call; break;
            case "onEndDrag": l.onEndDrag += call; break;
        }
    }

    /// <summary>
    /// "onUpdateSelect" with a value that converts to the integer 1 pauses the per-frame selected
    /// calls of the object's listener; any other value resumes them. Other names do nothing.
    /// </summary>
    public static void PauseUIEvent(SceneObject go, string? eventType, object? args = null)
    {
        if (eventType != "onUpdateSelect") return;
        EventTriggerListener.Get(go).isPausedOnUpdateSelected = Convert.ToInt32(args, CultureInfo.InvariantCulture) == 1;
    }
}
