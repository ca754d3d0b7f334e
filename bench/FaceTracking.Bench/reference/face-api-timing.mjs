// Times the reference networks: face-api 1.7.15 on tfjs 4.22 with the wasm backend (SIMD, 1 thread), on the PNG
// fixtures the tests use. Run it pinned to one core (see ../run.sh). Prints one JSON object; each time is
// { median, min } in milliseconds.
import { createRequire } from 'node:module';
import { readFileSync } from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';

const require = createRequire(import.meta.url);
const here = path.dirname(fileURLToPath(import.meta.url));
const faceapi = require('@vladmandic/face-api/dist/face-api.node-wasm.js');
const { PNG } = require('pngjs');
const tf = faceapi.tf;

/**
 * Optional arguments: the fixtures folder first, then the number of timed runs.
 */
const fixtures = process.argv[2] ?? path.join(here, '../../../tests/FaceTracking.Tests/fixtures');
const runs = Number(process.argv[3] ?? 20);
const warmups = 5;
/**
 * These names become the keys of result.images, where StageReport.Compare looks up its rows, so
 * they must cover the images measured on our side.
 */
const images = ['a1', 'a2', 'a3'];

// The function sits on tf or on tf.wasm depending on the build. It has to run before setBackend,
// which loads the wasm binaries from this folder.
(tf.setWasmPaths ?? tf.wasm?.setWasmPaths)(path.join(here, 'node_modules/@tensorflow/tfjs-backend-wasm/dist/'));
await tf.setBackend('wasm');
await tf.ready();
const models = path.join(here, 'node_modules/@vladmandic/face-api/model');
await faceapi.nets.tinyFaceDetector.loadFromDisk(models);
await faceapi.nets.faceLandmark68Net.loadFromDisk(models);
await faceapi.nets.faceExpressionNet.loadFromDisk(models);

/**
 * Drops the alpha byte of each RGBA pixel and returns an int32 tensor of height × width × 3. The
 * caller must dispose it.
 */
function readPng(name) {
  const png = PNG.sync.read(readFileSync(path.join(fixtures, `${name}.png`)));
  const rgb = new Int32Array(png.width * png.height * 3);
  for (let i = 0, j = 0; i < png.data.length; i += 4) {
    rgb[j++] = png.data[i]; rgb[j++] = png.data[i + 1]; rgb[j++] = png.data[i + 2];
  }
  return tf.tensor3d(rgb, [png.height, png.width, 3], 'int32');
}

async function median(work) {
  for (let i = 0; i < warmups; i++) await work();
  const times = [];
  for (let i = 0; i < runs; i++) {
    const start = process.hrtime.bigint();
    // Awaiting keeps asynchronous work inside the measured interval; nanoseconds divided by 1e6
    // give milliseconds.
    await work();
    times.push(Number(process.hrtime.bigint() - start) / 1e6);
  }
  times.sort((a, b) => a - b);
  // Takes the upper middle value for an even count: with 20 runs, times[10], the 11th smallest.
  // StageTimer.Median averages the two middle values instead.
  return { median: times[Math.floor(times.length / 2)], min: times[0] };
}

const result = { backend: tf.getBackend(), simd: await tf.env().getAsync('WASM_HAS_SIMD_SUPPORT'), threads: tf.env().get('WASM_HAS_MULTITHREAD_SUPPORT') ? 'multi' : 1, runs, images: {} };
for (const name of images) {
  const image = readPng(name);
  const entry = {};
  for (const inputSize of [416, 224]) {
    const options = new faceapi.TinyFaceDetectorOptions({ inputSize, scoreThreshold: 0.5 });
    entry[`detector${inputSize}`] = await median(() => faceapi.nets.tinyFaceDetector.locateFaces(image, options));
    // The network alone, on an input already padded, resized and normalised.
    const net = faceapi.nets.tinyFaceDetector;
    const netInput = await faceapi.toNetInput(image);
    // tidy frees the intermediate tensors but keeps the returned batch, which all the timed runs
    // share until it is disposed below.
    const batch = tf.tidy(() => netInput.toBatchTensor(inputSize, false).sub(tf.tensor1d([117.001, 114.697, 97.404])).div(255));
    entry[`detectorNetOnly${inputSize}`] = await median(async () => {
      const out = tf.tidy(() => net.runMobilenet(batch, net.params));
      // Reading the data back makes the time include the finished result. tidy does not free the
      // tensor it returns, so without the dispose each run would leave one behind.
      await out.data();
      out.dispose();
    });
    batch.dispose();
  }
  // An untimed detection supplies the boxes for the face stages. Its order fixes the indices in
  // entry.faces that Compare relies on.
  const detections = await faceapi.nets.tinyFaceDetector.locateFaces(image, new faceapi.TinyFaceDetectorOptions({ inputSize: 416, scoreThreshold: 0.5 }));
  entry.faces = [];
  for (const detection of detections) {
    const face = {};
    // Cropping is timed together with the network, to match our landmarks stage, which also starts
    // from the whole image.
    face.landmarks = await median(async () => {
      const [crop] = await faceapi.extractFaceTensors(image, [detection]);
      await faceapi.nets.faceLandmark68Net.detectLandmarks(crop);
      crop.dispose();
    });
    // The timed runs disposed their crops, so a new one is made. It serves the network-only timing
    // and then yields the landmarks needed for the next stage.
    const [crop] = await faceapi.extractFaceTensors(image, [detection]);
    face.landmarksOnCrop = await median(() => faceapi.nets.faceLandmark68Net.detectLandmarks(crop));
    const landmarks = await faceapi.nets.faceLandmark68Net.detectLandmarks(crop);
    crop.dispose();
    // Shifting by the box origin moves the landmarks from crop to image coordinates; align then
    // derives from them the box that the expression crops are cut from.
    const aligned = landmarks.shiftBy(detection.box.x, detection.box.y).align();
    face.expressions = await median(async () => {
      const [expressionCrop] = await faceapi.extractFaceTensors(image, [aligned]);
      await faceapi.nets.faceExpressionNet.predictExpressions(expressionCrop);
      expressionCrop.dispose();
    });
    const [expressionCrop] = await faceapi.extractFaceTensors(image, [aligned]);
    // The OnCrop timings leave out the cropping. Our rows have no such keys, so Compare passes
    // over them.
    face.expressionsOnCrop = await median(() => faceapi.nets.faceExpressionNet.predictExpressions(expressionCrop));
    expressionCrop.dispose();
    entry.faces.push(face);
  }
  image.dispose();
  result.images[name] = entry;
}
// The whole result is a single JSON object on standard output, ready to be saved as the reference
// file for --compare.
console.log(JSON.stringify(result, null, 1));
