namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>The device's identity, as ad mediation and analytics know the player.</summary>
public static class UserID
{
    public static string UId => Device.UniqueIdentifier;
}
