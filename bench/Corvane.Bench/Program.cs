using BenchmarkDotNet.Running;
using Corvane.Bench;

if (args.Length > 0 && args[0] is "jit-probe" or "jit-loop") return JitPlacementProbe.Run(args);
// "sprites N still|moving": the window frame probe that bench/ui-window.sh runs beside its peer.
if (args is ["sprites", _, _]) return SpriteWindowProbe.Run(args);
if (args.Length > 0 && args[0] == "boot") return BootProbe.Run(args);
if (args.Length > 0 && args[0] == "engine-call") return EngineCallProbe.Run();
if (args.Length > 0 && args[0] == "bundle-ratios") return BundleRatioProbe.Run(args);
if (args.Length > 0 && args[0] == "instance-calls") return InstanceCallProbe.Run(args);
if (args.Length > 0 && args[0] is "first-frames" or "first-frames-child") return FirstFramesProbe.Run(args);
// "download-frames [MB] [KB/s]": frame times while a download arrives from a slow server.
if (args is ["download-frames", .. var rest]) return DownloadFrameBench.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(BindingBench).Assembly).Run(args);
return 0;
