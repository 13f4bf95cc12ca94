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
            // Shortest round-trip form: 37.5 and 100 give "37.5/100".
            _healthText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentHealth, maxHealth);
        }
    }
}
