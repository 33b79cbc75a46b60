// Validates one .glb file and prints the validator's report as JSON; exits 1 when it holds errors.
import { readFile } from "node:fs/promises";
import validator from "gltf-validator";

const file = process.argv[2];
if (!file) {
  console.error("usage: node validate.mjs FILE.glb");
  process.exit(2);
}
const report = await validator.validateBytes(new Uint8Array(await readFile(file)), {
  uri: file,
  externalResourceFunction: (uri) => Promise.reject(new Error(`refers to an outside resource: ${uri}`)),
});
console.log(JSON.stringify(report));
process.exit(report.issues.numErrors > 0 ? 1 : 0);
