namespace TolvarEngine.Ads
{
    /// <summary>Receives the one result of a show request, possibly before the request returns.</summary>
    public delegate void DAdResultCallback(EAdResult result);
}
