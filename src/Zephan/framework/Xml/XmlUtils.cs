using System.Xml;

namespace TolvarEngine;

/// <summary>Finds, adds, updates and removes child elements of an XML element, and finds an element by a path of
/// element names.</summary>
public static class XmlUtils
{
    /// <summary>The first child element that <paramref name="match"/> accepts (any, without a predicate).</summary>
    public static XmlElement? FindXmlChild(XmlElement parentElem, Predicate<XmlElement>? match)
    {
        XmlNodeList? children = parentElem.SelectNodes("child::node()");
        if (children == null)
        {
            return null;
        }
        foreach (XmlNode node in children)
        {
            if (node is XmlElement e && (match == null || match(e)))
            {
                return e;
            }
        }
        return null;
    }

    public static void SetXmlChild(XmlElement parentElem, Predicate<XmlElement>? findPred, Func<XmlElement?> createFunc, Action<XmlElement>? setAction)
    {
        XmlElement? found = FindXmlChild(parentElem, findPred);
        if (found != null)
        {
            setAction?.Invoke(found);
        }
        else
        {
            AddXmlChild(parentElem, createFunc, setAction);
        }
    }

    /// <summary>Updates the child named exactly <paramref name="childName"/>, or adds one without a namespace URI.</summary>
    public static void SetXmlChild(XmlElement parentElem, string childName, Action<XmlElement>? setAction)
    {
        XmlDocument doc = parentElem.OwnerDocument;
        SetXmlChild(parentElem, e => e.Name == childName, () => doc.CreateElement(childName), setAction);
    }

    public static void AddXmlChild(XmlElement parentElem, Func<XmlElement?> createFunc, Action<XmlElement>? setAction)
    {
        ArgumentNullException.ThrowIfNull(parentElem);
        XmlElement child = createFunc() ?? throw new Exception("Failed to create child element");
        parentElem.AppendChild(child);
        setAction?.Invoke(child);
    }

    /// <summary>Adds a child in the parent's namespace URI, even when one of that name exists.</summary>
    public static void AddXmlChild(XmlElement parentElem, string childName, Action<XmlElement>? setAction)
    {
        XmlDocument doc = parentElem.OwnerDocument;
        string ns = parentElem.NamespaceURI;
        AddXmlChild(parentElem, () => doc.CreateElement(childName, ns), setAction);
    }

    public static void RemoveXmlChild(XmlElement parentElem, Predicate<XmlElement>? findPred)
    {
        XmlElement? found = FindXmlChild(parentElem, findPred);
        if (found != null)
        {
            parentElem.RemoveChild(found);
        }
    }

    public static void RemoveXmlChild(XmlElement parentElem, string childName) =>
        RemoveXmlChild(parentElem, e => e.Name == childName);

    /// <summary>Follows direct children level by level, names compared ignoring case; paths split at "/" and "\".</summary>
    public static XmlElement? FindXmlElement(XmlElement parentElem, string? elementPath)
    {
        if (string.IsNullOrEmpty(elementPath))
        {
            return null;
        }
        XmlElement? current = parentElem;
        foreach (string piece in elementPath.Split('/', '\\'))
        {
            current = FindXmlChild(current, e => string.Equals(e.Name, piece, StringComparison.OrdinalIgnoreCase));
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }
}
