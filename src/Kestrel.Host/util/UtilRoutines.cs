namespace Kestrel;

/// <summary>Runs the utility library's routines (screenshots, saved pictures) on the "GameManager" object.</summary>
public sealed class UtilRoutines : Singleton<UtilRoutines>
{
}
