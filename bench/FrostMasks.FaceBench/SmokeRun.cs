/// <summary>Set by --smoke: each measurement runs only a few times, to show the bench still works; its figures mean nothing.</summary>
internal static class SmokeRun
{
    public static bool On;

    public static int Count(int full, int smoke) => On ? smoke : full;
}
