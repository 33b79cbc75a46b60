namespace Varnelle.Tests;
