using Tumbra.Engine;

/// <summary>Shows its label only while a picture of the menu is not drawn (an offer image that has not arrived).</summary>
internal sealed class HintWhileEmpty : Behaviour
{
    public UiImage? Picture { get; init; }

    protected override void OnLateUpdate()
    {
        if (GetBehaviour<UiText>() is { } hint && Picture != null)
        {
            hint.Enabled = !Picture.Enabled;
        }
    }
}
