using Lingmu.Engine.Animation;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>A skeletal figure, drawn where it is met, before the rest of its object (it places itself by its own transform).</summary>
internal sealed class FigurePainter(FigureDrawer figures) : WidgetPainter<SkeletonFigure>(WidgetLayers.None)
{
    protected override void Note(SkeletonFigure figure, ref WidgetFrame frame) => figures.Draw(figure, frame.Transform);
}
