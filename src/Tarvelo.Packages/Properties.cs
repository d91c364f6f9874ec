using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarvelo.Packages.Tests")]
