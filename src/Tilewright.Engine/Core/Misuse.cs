namespace Tilewright.Engine;

/// <summary>Kinds of call into a destroyed object or component; each is reported once per object in release builds.</summary>
[Flags]
internal enum Misuse
{
    None = 0,
    AddComponent = 1 << 0,
    SetActive = 1 << 1,
    Instantiate = 1 << 2,
    Destroy = 1 << 3,
    DontDestroyOnLoad = 1 << 4,
    SetEnabled = 1 << 5,
    StartRoutine = 1 << 6,
}
