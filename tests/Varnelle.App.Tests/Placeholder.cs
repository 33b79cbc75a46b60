namespace Varnelle.App.Tests;
