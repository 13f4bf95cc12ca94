/*
 * Checks the XML child helpers by parsing small literal documents and asserting on the tree that
 * each call leaves behind. Every node test takes its root element from Root, passes it to a find,
 * set, add or remove helper, then inspects child counts, attributes or namespaces. No state is
 * shared, so the tests can run in any order. The last test stands apart: it covers a string
 * extension that needs no document.
 */
using System.Xml;
using TolvarEngine;

namespace Zephan.Tests.framework.Xml;

public class XmlUtilsTests
{
    /// <summary>
    /// LoadXml throws when the text has no root element, so DocumentElement cannot be null here.
    /// </summary>
    private static XmlElement Root(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        return doc.DocumentElement!;
    }

    [Fact]
    public void FindSkipsNonElementsAndPathIgnoresCase()
    {
        XmlElement root = Root("<r><!--c-->text<b id='1'/>more<B id='2'/></r>");
        Assert.Equal("1", XmlUtils.FindXmlChild(root, null)!.GetAttribute("id"));
        Assert.Equal("2", XmlUtils.FindXmlChild(root, e => e.Name == "B")!.GetAttribute("id"));
        // The path lookup ignores case, so "B" stops at the earlier b with id 1, while the
        // predicate above compares exactly and reaches id 2.
        Assert.Equal("1", XmlUtils.FindXmlElement(root, "B")!.GetAttribute("id"));
        Assert.Null(XmlUtils.FindXmlChild(root, e => e.Name == "zz"));
    }

    [Theory]
    [InlineData("a/b\\c", "deep")]
    [InlineData("A/B", "mid")]
    [InlineData("a//b", null)]
    [InlineData("/a", null)]
    [InlineData("a/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("a/x", null)]
    public void FindByPath(string? path, string? expectedId)
    {
        // GetAttribute gives an empty string for a missing attribute, so a null result can only
        // mean that no element was found. Both slashes separate steps, and an empty step, as in
        // "a//b", matches nothing.
        XmlElement root = Root("<r><a><b id='mid'><c id='deep'/></b></a></r>");
        Assert.Equal(expectedId, XmlUtils.FindXmlElement(root, path)?.GetAttribute("id"));
    }

    [Fact]
    public void SetAddsOnceThenUpdates()
    {
        XmlElement root = Root("<r xmlns='urn:x'><other/></r>");
        int calls = 0;
        XmlUtils.SetXmlChild(root, "item", e => { calls++; e.SetAttribute("n", calls.ToString()); });
        XmlUtils.SetXmlChild(root, "item", e => { calls++; e.SetAttribute("n", calls.ToString()); });
        Assert.Equal(2, calls);
        // The two children are "other" and one "item"; a second add would make three.
        Assert.Equal(2, root.ChildNodes.Count);
        var item = (XmlElement)root.LastChild!;
        Assert.Equal("2", item.GetAttribute("n"));
        // Set creates the child without a namespace even under a parent in urn:x, unlike
        // AddXmlChild by name, which takes the parent's.
        Assert.Equal("", item.NamespaceURI);
    }

    [Fact]
    public void AddUsesParentNamespaceAndAddsDuplicates()
    {
        XmlElement root = Root("<r xmlns='urn:x'/>");
        XmlUtils.AddXmlChild(root, "item", null);
        XmlUtils.AddXmlChild(root, "item", e => e.InnerText = "second");
        Assert.Equal(2, root.ChildNodes.Count);
        Assert.Equal("urn:x", ((XmlElement)root.FirstChild!).NamespaceURI);
        Assert.Equal("second", root.LastChild!.InnerText);
    }

    [Fact]
    public void CreatorAnsweringNoneThrowsAndAppendsNothing()
    {
        XmlElement root = Root("<r/>");
        bool called = false;
        var ex = Assert.Throws<Exception>(() => XmlUtils.AddXmlChild(root, () => null, _ => called = true));
        Assert.Equal("Failed to create child element", ex.Message);
        Assert.False(called);
        Assert.False(root.HasChildNodes);
    }

    [Fact]
    public void RemoveTakesOnlyTheFirstExactMatch()
    {
        // The exact name skips "Item" and removes id 1, leaving two children. The call with "none"
        // changes nothing, and the predicate then takes "Item", so only id 2 remains.
        XmlElement root = Root("<r><Item/><item id='1'/><item id='2'/></r>");
        XmlUtils.RemoveXmlChild(root, "item");
        Assert.Equal(2, root.ChildNodes.Count);
        Assert.Equal("2", ((XmlElement)root.LastChild!).GetAttribute("id"));
        XmlUtils.RemoveXmlChild(root, "none");
        XmlUtils.RemoveXmlChild(root, e => e.Name == "Item");
        Assert.Single(root.ChildNodes);
    }

    [Fact]
    public void PrintFormatEscapesAngleBracketsOnly() => Assert.Equal("a&lt;b&gt;c & \"q\"", "a<b>c & \"q\"".PrintFormatXML());
}
