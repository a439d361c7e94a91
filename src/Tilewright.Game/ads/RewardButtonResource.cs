namespace Tilewright.Game.Ads;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// A reward button that also shows its reward: the resource's icon and "+count" on the button, and the same without the
/// plus in the free-use view. An amount of nothing gives the button its disabled look.
/// </summary>
public sealed class RewardButtonResource : RewardButtonBase
{
    [Tunable("the reward's icon on the button")]
    public UIImage? resourceImage;

    [Tunable("the view a free use shows; a normal show hides it")]
    public GameObject? fvContainer;

    [Tunable("the reward's icon in the free-use view")]
    public UIImage? fvResourceImage;

    [Tunable("the reward's count in the free-use view")]
    public UIText? fvResourceCountText;

    public void Initialization(Action onButtonClick, ResourceType resourceType, int count)
    {
        Initialization(onButtonClick);
        FillResourceData(resourceType, count);
        FillfvResourceData(resourceType, count);
    }

    /// <summary>Shows the reward on the button; owners call it again when the reward changes.</summary>
    public void FillResourceData(ResourceType resourceType, int count)
    {
        if (resourceImage != null)
        {
            resourceImage.Sprite = SpriteManager.GetSprite(ResourceTypes.NameOf(resourceType));
        }

        if (titleText != null)
        {
            titleText.text = "+" + TextFormater.CountTextToThousand(count);
        }

        buttonActive?.ActiveButton(count > 0);
    }

    public void FillfvResourceData(ResourceType resourceType, int count)
    {
        if (fvResourceImage != null)
        {
            fvResourceImage.Sprite = SpriteManager.GetSprite(ResourceTypes.NameOf(resourceType));
        }

        if (fvResourceCountText != null)
        {
            fvResourceCountText.text = TextFormater.CountTextToThousand(count);
        }
    }

    public override void SetAdditionalData()
    {
        if (fvContainer != null && fvContainer.ActiveSelf)
        {
            fvContainer.SetActive(false);
        }
    }
}
