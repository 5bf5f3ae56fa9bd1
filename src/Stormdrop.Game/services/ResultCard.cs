using System.Globalization;

namespace Stormdrop.Game.Services;

/// <summary>What the share picture shows: the player's name and the result of their match.</summary>
public sealed record ShareCard(string PlayerName, bool Winner, int Kills, int Damage, float SecondsSurvived, int Coins);

/// <summary>
/// Draws the share picture of a match result in memory: a dark card with the game's name, the player's name,
/// the headline (winner or result) and the score rows, in a small pixel font of its own, so that a picture can
/// be made without a window and is the same on every machine.
/// </summary>
public static class ResultCard
{
    public const int Width = 960;
    public const int Height = 540;

    static readonly (byte R, byte G, byte B) Top = (18, 24, 40), Bottom = (8, 10, 18);
    static readonly (byte R, byte G, byte B) Accent = (255, 204, 51), Light = (240, 242, 248), Quiet = (150, 158, 178);
    static readonly (byte R, byte G, byte B) Sea = (33, 115, 173), Sand = (237, 214, 153);
    static readonly (byte R, byte G, byte B) Skin = (245, 199, 163), Outfit = (89, 115, 77), Trousers = (50, 55, 70);

    /// <summary>The picture as RGBA bytes, rows from the top.</summary>
    public static byte[] Draw(ShareCard card)
    {
        var px = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1);
            var c = ((byte)(Top.R + (Bottom.R - Top.R) * t), (byte)(Top.G + (Bottom.G - Top.G) * t), (byte)(Top.B + (Bottom.B - Top.B) * t));
            Fill(px, 0, y, Width, 1, c);
        }
        // A beach along the bottom edge, and a frame.
        Fill(px, 0, Height - 46, Width, 26, Sea);
        Fill(px, 0, Height - 20, Width, 20, Sand);
        Fill(px, 0, 0, Width, 8, Accent);

        Figure(px, 760, Height - 46, card.Winner);

        var inv = CultureInfo.InvariantCulture;
        Text(px, "STORMDROP", 48, 40, 5, Accent);
        string name = string.IsNullOrWhiteSpace(card.PlayerName) ? "PLAYER" : card.PlayerName.ToUpperInvariant();
        Text(px, Fit(name, 6), 48, 110, 6, Light);
        Text(px, card.Winner ? "WINNER!" : "MATCH RESULT", 48, 180, 9, card.Winner ? Accent : Light);

        int seconds = (int)Math.Max(0f, card.SecondsSurvived);
        (string Label, string Value)[] rows =
        [
            ("KILLS", card.Kills.ToString(inv)),
            ("DAMAGE", card.Damage.ToString(inv)),
            ("SURVIVED", $"{seconds / 60}:{(seconds % 60).ToString("00", inv)}"),
            ("COINS", "+" + card.Coins.ToString(inv)),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            int y = 290 + i * 44;
            Text(px, rows[i].Label, 48, y, 4, Quiet);
            Text(px, rows[i].Value, 360, y, 4, i == rows.Length - 1 ? Accent : Light);
        }
        return px;
    }

    /// <summary>The player's figure standing on the beach, arms up for a win.</summary>
    static void Figure(byte[] px, int cx, int ground, bool winner)
    {
        Fill(px, cx - 40, ground - 100, 30, 100, Trousers);
        Fill(px, cx + 10, ground - 100, 30, 100, Trousers);
        Fill(px, cx - 50, ground - 230, 100, 135, Outfit);
        if (winner)
        {
            Fill(px, cx - 80, ground - 330, 26, 120, Outfit);
            Fill(px, cx + 54, ground - 330, 26, 120, Outfit);
            Fill(px, cx - 80, ground - 350, 26, 22, Skin);
            Fill(px, cx + 54, ground - 350, 26, 22, Skin);
            Fill(px, cx - 80, ground - 230, 30, 24, Outfit);
            Fill(px, cx + 50, ground - 230, 30, 24, Outfit);
        }
        else
        {
            Fill(px, cx - 76, ground - 226, 24, 120, Outfit);
            Fill(px, cx + 52, ground - 226, 24, 120, Outfit);
            Fill(px, cx - 76, ground - 108, 24, 20, Skin);
            Fill(px, cx + 52, ground - 108, 24, 20, Skin);
        }
        int r = 40, hy = ground - 230 - r - 6;
        for (int y = -r; y <= r; y++)
        {
            int half = (int)MathF.Sqrt(r * r - y * y);
            Fill(px, cx - half, hy + y, 2 * half + 1, 1, Skin);
        }
    }

    /// <summary>The longest start of the text that fits left of the figure at this scale.</summary>
    static string Fit(string text, int scale)
    {
        int max = 620 / (6 * scale);
        return text.Length <= max ? text : text[..max];
    }

    static void Text(byte[] px, string text, int x, int y, int scale, (byte R, byte G, byte B) colour)
    {
        foreach (char ch in text)
        {
            var rows = PixelFont.Glyph(ch);
            for (int row = 0; row < PixelFont.GlyphHeight; row++)
                for (int col = 0; col < PixelFont.GlyphWidth; col++)
                    if (rows[row * PixelFont.GlyphWidth + col] == '#')
                        Fill(px, x + col * scale, y + row * scale, scale, scale, colour);
            x += (PixelFont.GlyphWidth + 1) * scale;
        }
    }

    static void Fill(byte[] px, int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                int i = (y * Width + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
    }
}
