namespace Corvane.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode, or the component's; plays once when none is given.</summary>
    Default = 0,
    /// <summary>Plays to the end, keeps the last pose and stops.</summary>
    Once = 1,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong = 4,
    /// <summary>Holds the last pose and keeps playing until stopped.</summary>
    ClampForever = 8,
}
