namespace Kestrel.Stage;

public sealed partial class StageHost
{
    private AudioSystem? _audio;

    /// <summary>Sound through the backend; made on first use.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);
}
