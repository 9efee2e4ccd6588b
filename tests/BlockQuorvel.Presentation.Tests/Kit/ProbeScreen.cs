namespace BlockQuorvel.Presentation.Tests.Kit;

/// <summary>A screen that counts how often it was shown, hidden and asked to go back.</summary>
public sealed class ProbeScreen : AppScreen
{
    public int Shown { get; private set; }

    public int Hidden { get; private set; }

    public int Backs { get; private set; }

    public override void OnBack() => Backs++;

    protected override void OnShown() => Shown++;

    protected override void OnHidden() => Hidden++;
}
