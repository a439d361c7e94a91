namespace Tilewright.Engine;

/// <summary>The stages of the frame's system work, in the order they run; see <see cref="SystemOrder"/>.</summary>
public enum SystemPhase
{
    Input,
    GameLogic,
    Physics,
    Navigation,
    Animation,
    LateUpdate,
    Interface,
    Audio,
}
