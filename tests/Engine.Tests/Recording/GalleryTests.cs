
/*
 * Checks how the gallery finds its folders and how it stores files in them. The theory writes a
 * small user-dirs file and compares the parsed folder with the expected one, or null when the line
 * is refused. The other test points both folder variables at a temporary root, saves pictures and
 * a video there, then restores the variables and deletes the root.
 */
namespace Engine.Tests.Recording;

public class GalleryTests
{
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ana/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/srv/photos\"  ", "/srv/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Imágenes del club\"", "/home/ana/Imágenes del club")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]               // the home folder itself switches the folder off
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]             // relative paths are not allowed
    [InlineData("XDG_PICTURES_DIR=\"$XDG_DATA_HOME/p\"", null)]     // nor other variables
    [InlineData("XDG_PICTURES_DIR=$HOME/Bilder", null)]              // the value is quoted
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Videos\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/../../etc\"", "/etc")]
    public void The_user_dirs_file_names_the_folder(string line, string? expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            // The leading comment line makes the parser skip a line before it reaches the one
            // under test. Home is passed as an argument, so $HOME/../../etc becomes
            // /home/ana/../../etc and resolves to /etc on whichever machine runs this.
            File.WriteAllLines(file, ["# written by xdg-user-dirs-update", line]);
            Assert.Equal(expected, Gallery.ReadUserDirs(file, Gallery.PicturesKey, "/home/ana"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Saved_files_never_replace_each_other_and_albums_stay_inside_the_gallery()
    {
        var root = Path.Combine(Path.GetTempPath(), "gallery-tests-" + Guid.NewGuid().ToString("N"));
        // Environment variables belong to the whole process, so the old values are put back in the
        // finally block; a null restores an unset variable.
        var saved = (Environment.GetEnvironmentVariable(Gallery.PicturesKey), Environment.GetEnvironmentVariable(Gallery.VideosKey));
        Environment.SetEnvironmentVariable(Gallery.PicturesKey, Path.Combine(root, "Pictures"));
        Environment.SetEnvironmentVariable(Gallery.VideosKey, Path.Combine(root, "Videos"));
        try
        {
            using var picture = Texture.Solid(Color.White);
            // ToList runs the three saves once; a lazy query would save again at each later
            // enumeration.
            var photos = Enumerable.Range(0, 3).Select(_ => Gallery.SavePicture(picture)).ToList();
            Assert.Equal(3, photos.Distinct().Count());
            Assert.All(photos, p => Assert.Equal(Path.Combine(root, "Pictures"), Path.GetDirectoryName(p)));

            var video = Path.Combine(root, "clip.mp4");
            File.WriteAllText(video, "video");
            var copy = Gallery.SaveVideo(video, "../../escape");
            Assert.StartsWith(Path.Combine(root, "Videos") + "/", copy);
            Assert.True(File.Exists(video), "a copy leaves the original");
            Assert.Equal(".mp4", Path.GetExtension(copy));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Gallery.PicturesKey, saved.Item1);
            Environment.SetEnvironmentVariable(Gallery.VideosKey, saved.Item2);
            Directory.Delete(root, true);
        }
    }
}
