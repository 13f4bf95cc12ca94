/*
 * Carries one price whose type decides which of the other fields counts: the amount for soft and
 * hard currency, the purchase id for real money, the placement id for a reward video. The setters
 * are independent and check nothing against the type, so a caller sets the type and its matching
 * field together. ToString and SetupPurchaseButtonHelper both choose by type, but ToString throws
 * on an unknown one while the helper logs it.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace TolvarEngine;

/// <summary>A saved price: soft or hard currency with an amount, a real-money purchase id, or a reward-video placement.</summary>
[Serializable]
public struct PurchaseCost
{
    public enum EType
    {
        /// <summary>
        /// Must stay 0, so that a default struct, and with it the NULL constant, has this type.
        /// </summary>
        NULL = 0,
        SOFT_CURRENCY = 1,
        HARD_CURRENCY = 2,
        REAL_CURRENCY = 3,
        REWARD_VIDEO_AD = 4,
    }

    public const string LOG_TAG = "[PurchaseCost] ";

    public static readonly PurchaseCost NULL = default;

    [SerializeField]
    private EType _type;

    [SerializeField]
    private int _hardSoftCurrencyAmount;

    [SerializeField]
    private string? _realCurrencyPurchaseId;

    [SerializeField]
    private string? _rewardAdPlacementId;

    public EType _pType
    {
        // The readonly getters can be called on the static readonly NULL without the struct being
        // copied first.
        readonly get => _type;
        set => _type = value;
    }

    /// <summary>
    /// Shared by both currencies: an amount of 150 prints as "SOFT:150" or "HARD:150" depending on
    /// the type.
    /// </summary>
    public int _pHardSoftCurrencyAmount
    {
        readonly get => _hardSoftCurrencyAmount;
        set => _hardSoftCurrencyAmount = value;
    }

    public string? _pRealCurrencyPurchaseId
    {
        readonly get => _realCurrencyPurchaseId;
        set => _realCurrencyPurchaseId = value;
    }

    public string? _pRewardAdPlacementId
    {
        readonly get => _rewardAdPlacementId;
        set => _rewardAdPlacementId = value;
    }

    public override readonly string ToString() => _type switch
    {
        EType.NULL => "NULL",
        EType.SOFT_CURRENCY => "SOFT:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
        EType.HARD_CURRENCY => "HARD:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
        EType.REAL_CURRENCY => "REAL:" + _realCurrencyPurchaseId,
        EType.REWARD_VIDEO_AD => "RVAD:" + _rewardAdPlacementId,
        _ => throw new InvalidOperationException("Unhandled type: " + (int)_type),
    };

    /// <summary>Dresses a purchase button: the cost type's sprites on the images (an image without a sprite is
    /// hidden) and the cost as text.</summary>
    public static void SetupPurchaseButtonHelper(IReadOnlyList<Image?>? buttonImages, IReadOnlyDictionary<EType, string[]?>? buttonSprites,
        Text? costText, PurchaseCost cost, string? rvAdText = null)
    {
        if (buttonImages != null && buttonImages.Count > 0)
        {
            string[]? sprites = null;
            if (buttonSprites != null && buttonSprites.TryGetValue(cost._type, out var set))
            {
                sprites = set;
            }
            sprites ??= new string[buttonImages.Count];
            for (int i = 0; i < buttonImages.Count; i++)
            {
                Image? image = buttonImages[i];
                if (image == null)
                {
                    continue;
                }
                // A sprite list shorter than the image list is allowed. With three images and two
                // sprites, the third gets an empty name and is disabled by the next line.
                image.Sprite = i < sprites.Length ? sprites[i] : string.Empty;
                image.Enabled = image.Sprite.Length > 0;
            }
        }

        string text;
        switch (cost._type)
        {
            case EType.SOFT_CURRENCY:
            case EType.HARD_CURRENCY:
                text = cost._hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture);
                break;
            case EType.REAL_CURRENCY:
                // Fixed text: no store price is looked up here.
                text = "$2.99";
                break;
            case EType.REWARD_VIDEO_AD:
                // Without a caption from the caller the label is left blank.
                text = rvAdText ?? string.Empty;
                break;
            default:
                // A NULL cost lands here too, so dressing a button with an unset price logs an
                // error and blanks the label.
                Log.Error(LOG_TAG + "SetupPurchaseButtonHelper: Unexpected cost type: " + cost._type);
                text = string.Empty;
                break;
        }
        // The text is worked out before this test, so an unexpected type is logged even when there
        // is no label to fill.
        if (costText != null)
        {
            costText.Value = text;
        }
    }
}
