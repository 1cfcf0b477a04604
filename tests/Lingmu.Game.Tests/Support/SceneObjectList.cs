using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Tests.Support;

/// <summary>The children of a container, read as a list of rows.</summary>
internal readonly struct SceneObjectList(SceneObject container)
{
    public int Count => container.ChildCount;

    /// <summary>The text of the label named <paramref name="child"/> in each row.</summary>
    public List<string> Texts(string child) =>
        [.. container.Children.Select(row => row.FindChild(child)!.RequireComponent<Label>().Text)];
}
