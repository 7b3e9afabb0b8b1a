namespace FrostMasks.Engine.UI;

/// <summary>The advanced label: the same drawing, with &lt;b&gt; and &lt;color=#RRGGBB&gt; tags honoured by the host.</summary>
public sealed class RichText : Text
{
    public bool richText = true;
}
