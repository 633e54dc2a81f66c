namespace Curbside.Game.CrossAd;

/// <summary>One promoted item of the catalogue: its creative, the promoted game's store address, icon and sound track.</summary>
public sealed class DataCrossAd
{
    public string urlVideo;
    public string urlGame;
    /// <summary>Null for banners and medium rectangles.</summary>
    public string? urlAudio;
    public string urlIcon;
    /// <summary>The promoted game's package id: the store address's text after its first "=".</summary>
    public string idGame;
    /// <summary>The creative id: the file name of the "video" address, cut before its first ".".</summary>
    public string idVideo;
    public bool isInstalled;

    public DataCrossAd(string video, string game, string icon)
    {
        urlVideo = video;
        urlGame = game;
        urlIcon = icon;
        idGame = IdGame(game);
        idVideo = IdVideo(video);
    }

    public DataCrossAd(string video, string game, string icon, string audio) : this(video, game, icon) => urlAudio = audio;

    /// <summary>The second piece of the address split at "="; "" when it has none.</summary>
    public static string IdGame(string game)
    {
        var pieces = game.Split('=');
        return pieces.Length > 1 ? pieces[1] : "";
    }

    public static string IdVideo(string video)
    {
        string last = video.Split('/')[^1];
        int dot = last.IndexOf('.');
        return dot >= 0 ? last[..dot] : last;
    }

    /// <summary>Two items with one creative count as the same item.</summary>
    public bool Compare(DataCrossAd? other) => other != null && other.idVideo == idVideo;

    public override string ToString() => $"{idVideo} ({idGame})";
}
