namespace Qv.Game.UI;

/// <summary>The pictures that show whether an offer can be bought.</summary>
public static class ShopPictures
{
    public const string BuyButton = "sprite/buttons/btn_buy_narrow";
    public const string BuyButtonInactive = "sprite/buttons/btn_buy_narrow_inactive";
    public const string Diamond = "sprite/diamonds/Icon_diamond_size_medium";
    public const string DiamondInactive = "sprite/diamonds/inactive-diamond";
}
