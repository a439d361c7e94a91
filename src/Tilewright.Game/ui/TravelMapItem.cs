namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>
/// One island on the travel map: its picture, and a "Land" button for a world that can be visited, or the lock for one
/// that cannot. The island of the world the player is in shows no button. Every second island is mirrored, so the
/// map winds from one to the next; its picture and button are mirrored back and read the right way round.
/// </summary>
public sealed class TravelMapItem : Component
{
    public const string LandText = "Land";

    public const string LockSuffix = "_Lock";

    [Tunable("the world this island stands for")]
    public WorldName worldName;

    [Tunable("the label of the travel button")]
    public UIText? buttonText;

    [Tunable("the travel button, a menu control of the map")]
    public MenuControl? travelButton;

    [Tunable("the island's picture")]
    public UIImage? islandImage;

    [Tunable("the lock shown over a world that cannot be visited")]
    public GameObject? lockImage;

    [Tunable("what the island shows instead of the button while the player is on it; optional")]
    public GameObject? hereMark;

    [Tunable("the travel button's picture")]
    public string landButtonSprite = "GreenBttn1";

    private Action<WorldName>? onItemButtonClick;
    private bool open;

    /// <summary>Whether the world can be visited.</summary>
    public bool IsOpen => open;

    /// <summary>Whether the travel button is up.</summary>
    public bool IsButtonShown => travelButton != null && travelButton.GameObject.ActiveSelf;

    /// <summary>
    /// Sets the island up as the <paramref name="islandIndex"/>-th of the map (from 0): mirrored when odd, its picture
    /// and lock for whether its world can be visited, and its button, which calls <paramref name="onItemButtonClick"/>.
    /// </summary>
    public void Initialization(Action<WorldName> onItemButtonClick, int islandIndex)
    {
        this.onItemButtonClick = onItemButtonClick;
        open = TravelManager.IsOpenWorld(worldName);
        var x = islandIndex % 2 == 1 ? -1f : 1f;
        Mirror(Transform, x);
        if (islandImage != null)
        {
            Mirror(islandImage.Transform, x);
            islandImage.sprite = PictureName(worldName, open);
        }

        if (travelButton != null)
        {
            Mirror(travelButton.Transform, x);
            travelButton.GameObject.SetActive(open);
            if (travelButton.body?.GetComponent<UIImage>() is { } picture)
            {
                picture.sprite = landButtonSprite;
            }
        }

        if (hereMark != null)
        {
            Mirror(hereMark.Transform, x);
        }

        if (buttonText != null)
        {
            buttonText.text = LandText;
        }

        lockImage?.SetActive(!open);
    }

    /// <summary>Brings the button in line with where the player is: an open world shows it unless it is the current one.</summary>
    public void UpdateMapItem()
    {
        if (!open)
        {
            return;
        }

        var here = worldName == TravelManager.GetCurrentWorld();
        if (travelButton != null && travelButton.GameObject.ActiveSelf == here)
        {
            travelButton.GameObject.SetActive(!here);
        }

        if (hereMark != null && hereMark.ActiveSelf != here)
        {
            hereMark.SetActive(here);
        }
    }

    /// <summary>The travel button's press.</summary>
    public void Press() => onItemButtonClick?.Invoke(worldName);

    /// <summary>The island's picture: the world's name, with "_Lock" after it while it cannot be visited (Level3_Lock).</summary>
    public static string PictureName(WorldName world, bool open) => open ? world.ToString() : world + LockSuffix;

    private static void Mirror(Transform t, float x)
    {
        var scale = t.LocalScale;
        t.LocalScale = new Vector3(x * MathF.Abs(scale.X), scale.Y, scale.Z);
    }
}
