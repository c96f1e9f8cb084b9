namespace Quorvel.Engine.UI;

/// <summary>A component that tells layout how big its object would like to be, in canvas units.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
