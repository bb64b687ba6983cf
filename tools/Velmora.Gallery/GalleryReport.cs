namespace Velmora.Gallery;

/// <summary>What a gallery run did, printed as it goes.</summary>
internal sealed class GalleryReport
{
    public int Shots { get; private set; }

    public int Skipped { get; private set; }

    public int Failed { get; private set; }

    public void Shot(string file)
    {
        Shots++;
        Console.WriteLine("  " + Path.GetFileName(file));
    }

    public void Skip(string step, string why)
    {
        Skipped++;
        Console.WriteLine($"  skipped {step}: {why}");
    }

    public void Fail(string step, Exception ex)
    {
        Failed++;
        Console.WriteLine($"  FAILED {step}: {ex.GetType().Name}: {ex.Message}");
    }
}
