// The gateway runs on Linux only (its verifier runs a Linux game build).
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
