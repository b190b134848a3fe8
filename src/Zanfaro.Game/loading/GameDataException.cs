namespace Zanfaro.Game.Loading;

/// <summary>A data file is missing or does not hold what the game needs; the message names the file and the fault.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string fileName, string fault, Exception? inner = null)
        : base($"{fileName}: {fault}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }

    public string FileName { get; }

    public string Fault { get; }
}
