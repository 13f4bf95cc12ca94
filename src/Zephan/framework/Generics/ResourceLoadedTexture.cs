using Platform;

namespace TolvarEngine;

/// <summary>A saved texture reference: assigned directly, or loaded by path from the packed resources on each read.</summary>
[Serializable]
public class ResourceLoadedTexture
{
    public const string LOG_TAG = "[ResourceLoadedTexture] ";

    [SerializeField]
    private string _resourcePath = string.Empty;

    [SerializeField]
    private Texture2D? _preLoadedTexture = null;

    public Texture2D? _pTexture
    {
        get
        {
            if (_preLoadedTexture != null)
            {
                return _preLoadedTexture;
            }
            return string.IsNullOrEmpty(_resourcePath) ? null : Resources.Load<Texture2D>(_resourcePath);
        }
    }

    public bool _pIsValid => _preLoadedTexture != null || !string.IsNullOrEmpty(_resourcePath);

    public override string ToString() => _preLoadedTexture != null ? _preLoadedTexture.ToString() : _resourcePath;
}
