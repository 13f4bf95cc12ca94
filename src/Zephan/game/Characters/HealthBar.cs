using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>Health fill and "{0}/{1}" text above a character or an enemy.</summary>
public class HealthBar : Component
{
    public const string DEBUG_LOG_PREFIX = "[HealthBar] ";

    /// <summary>The fill shader's property, named as the platform keys properties.</summary>
    public const string HEALTH_BAR_PROPERTY_HEALTH = "_Health";

    [SerializeField] private Renderer? _fill = null;
    [SerializeField] private Text? _healthText = null;

    internal Text? _pHealthText => _healthText;

    private MaterialPropertyBlock? _mpb;

    protected override void Awake()
    {
        _mpb = new MaterialPropertyBlock();
    }

    public void UpdateBar(float currentHealth, float maxHealth)
    {
        if (_mpb != null && _fill != null)
        {
            _mpb.SetFloat(HEALTH_BAR_PROPERTY_HEALTH, currentHealth / maxHealth);
            _fill.SetPropertyBlock(_mpb);
        }
        if (_healthText != null)
        {
            _healthText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Shown(currentHealth), Shown(maxHealth));
        }
    }

    /// <summary>Whole points, never below 0; anything alive shows at least 1, so a sliver of health is not read as
    /// dead. Only the text is rounded: the health itself keeps its fractions.</summary>
    private static int Shown(float health)
    {
        if (!(health > 0f))
        {
            return 0;
        }
        return health >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)MathF.Floor(health));
    }
}
