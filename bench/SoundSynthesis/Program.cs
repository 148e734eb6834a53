using System.Diagnostics;
using Haulvex;

// Time to synthesise every sound the scene asks for at start-up, first in a cold process (as at
// launch, JIT included) and then warm; the goal is under 200 ms for the cold run.
var clock = Stopwatch.StartNew();
var clips = Sounds.Musics.Concat(Sounds.InstallPart).Concat([Sounds.Horn, Sounds.Fanfare, Sounds.Click, Sounds.DynoRollers, Sounds.SledScrape]).ToArray();
double cold = clock.Elapsed.TotalMilliseconds;

const int runs = 5;
clock.Restart();
for (int r = 0; r < runs; r++)
{
    for (int i = 0; i < Sounds.MusicCount; i++)
        Sounds.BuildMusic(i);
}

double warm = clock.Elapsed.TotalMilliseconds / runs;
double seconds = clips.Sum(c => c.Length);
Console.WriteLine($"clips:             {clips.Length}, {seconds:F1} s of audio");
Console.WriteLine($"cold, everything:  {cold,7:F1} ms (goal < 200 ms)");
Console.WriteLine($"warm, music only:  {warm,7:F1} ms per build of all tracks");
return cold < 200 ? 0 : 1;
