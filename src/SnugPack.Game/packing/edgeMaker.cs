using System.Globalization;
using System.Text;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Gives its object a closed edge outline copied from the object's polygon contact area when created.</summary>
/// <remarks>
/// No shipped level carries one (the packing controller gives the containers their rims itself): it stays as the
/// scene author's way to give any other object a rim, and its test holds what it does.
/// </remarks>
public sealed class edgeMaker : Component
{
    protected override void Awake()
    {
        var edge = PackGeometry.AddClosedOutline(Owner);
        var text = new StringBuilder();
        foreach (var p in edge.Points)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(CultureInfo.InvariantCulture, $"({p.X}, {p.Y})");
        }
        Log.Debug(text.ToString());
    }
}
