using System.Text.Json;

namespace EndToEnd;

public class SignInWindowTests
{
    [Fact]
    public void App_signin_opens_the_form_in_the_window_with_the_host_values_in_its_fields()
    {
        var folder = AppProcess.TempFolder("signin");
        var png = Path.Combine(folder, "signin.png");
        var run = AppProcess.Run(["signin", "--janrain-email", "maria.pena@correo.es", "--janrain-first-name", "María José",
            "--janrain-last-name", "Peña Núñez", "--frames", "45", "--screenshot", png, "--data-dir", folder, "--quiet"], window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        var shot = Screenshot.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The gold title above the card, and the card's gold rim around the fields.
        Assert.True(shot.Share(c => c.R > 220 && c.G > 160 && c.B < 90, 0.2f, 0.2f, 0.8f, 0.26f) > 0.1, "the title is not drawn");
        // Each field's box shows its value in light text (its placeholder would be dim).
        (string Name, float Top, float Bottom)[] fields = [("e-mail", 0.464f, 0.513f), ("first name", 0.586f, 0.636f), ("last name", 0.709f, 0.759f)];
        foreach (var (name, top, bottom) in fields)
        {
            Assert.True(shot.Share(c => c.R > 200 && c.G > 200 && c.B > 200, 0.17f, top, 0.6f, bottom) > 0.02, $"the {name} field shows no value");
            Assert.True(shot.Share(c => c.R < 30 && c.G < 40 && c.B < 70, 0.17f, top, 0.83f, bottom) > 0.5, $"the {name} field's box is missing");
        }
        // The values came from the host's keys and are still there (nothing was stored over them).
        var values = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json"))).RootElement.GetProperty("values");
        Assert.Equal("Peña Núñez", values.GetProperty("janrain_lastname").GetProperty("string").GetString());
        Directory.Delete(folder, true);
    }
}
