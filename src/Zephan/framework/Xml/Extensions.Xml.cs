public static partial class Extensions
{
    /// <summary>Escapes the angle brackets of an XML text for display.</summary>
    public static string PrintFormatXML(this string xml) => xml.Replace("<", "&lt;").Replace(">", "&gt;");
}
