/*
 * Renders the table3d scene in three separate processes, each with a different peel setting, and
 * checks chosen pixels of each screenshot. The scene logs where its points of interest land on
 * screen as named probes; Run parses these and returns them with the decoded image, and Expect
 * compares the colour at a probe.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The table3d scene in a real window: the curl-shaded card flat, fully peeled and showing its face.</summary>
public class WindowedTable3DTests
{
    /// <summary>
    /// Passes peel to the program through an environment variable. The image is decoded before the
    /// finally block deletes the folder, so the result does not depend on the file.
    /// </summary>
    private static (Image Shot, Dictionary<string, (int X, int Y)> Probes, string Output) Run(string peel)
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-table3d-").FullName;
        try
        {
            string png = Path.Combine(dir, "table.png");
            using var p = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { [Table3D.PeelVariable] = peel },
                "run", "--scene", "table3d", "--frames", "10", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            int code = p.WaitForExit();
            string output = p.StandardOutput + p.StandardError;
            Assert.True(code == 0, $"exit {code}:\n{output}");
            // A line "Table3D: probe card-centre 640 400" becomes the entry card-centre with (640,
            // 400). ToDictionary throws on a repeated name, so a run may log each probe only once.
            var probes = Regex.Matches(output, @"Table3D: probe (\S+) (\d+) (\d+)").ToDictionary(
                m => m.Groups[1].Value,
                m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            return (ImageCodec.Decode(File.ReadAllBytes(png)), probes, output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Expect(Image shot, (int X, int Y) at, Rgba expected, string what)
    {
        var actual = shot.GetPixel(at.X, at.Y);
        bool near = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(near, $"{what} at {at}: expected {expected}, got {actual}");
    }

    [WindowedFact]
    public void The_curl_card_is_flat_at_zero_peel_rolls_over_showing_its_face_at_full_peel_and_shows_the_face_at_lerp_one()
    {
        var (flat, probes, output) = Run("0");
        Assert.DoesNotContain("does not compile", output);
        // Gives a clear failure if no probe was logged, before the lookups below would throw.
        Assert.Contains("card-centre", probes.Keys);
        Expect(flat, probes["card-centre"], Table3D.CardBack, "the flat card's back");
        Expect(flat, probes["peeled-strip"], Table3D.Felt, "nothing in the air above a flat card");

        // Uses this run's own probes. The strip that showed felt on the flat card must now show
        // the face.
        var (peeled, peeledProbes, _) = Run("1");
        Expect(peeled, peeledProbes["card-centre"], Table3D.Felt, "the table where the peeled part of the card was");
        Expect(peeled, peeledProbes["peeled-strip"], Table3D.CardFace, "the rolled-over strip showing the face");

        var (face, faceProbes, _) = Run("face");
        Expect(face, faceProbes["card-centre"], Table3D.CardFace, "the face blended in");
    }
}
